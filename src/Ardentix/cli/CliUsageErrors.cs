using System.CommandLine;
using System.CommandLine.Parsing;

namespace Ardentix.Cli;

/// <summary>
/// Says what is wrong with a command line: a word it does not know gets the known name it most
/// likely meant ("Unknown command 'cpux'. Did you mean 'cpu'?"), then the parser's other
/// complaints, then where the help is.
/// </summary>
internal static class CliUsageErrors
{
    public static void Write(ParseResult parsed, TextWriter error)
    {
        Command command = parsed.CommandResult.Command;
        string commandLine = CommandDocs.FullPathOf(command);
        foreach (string token in parsed.UnmatchedTokens)
        {
            error.WriteLine(Unknown(token, parsed.CommandResult));
        }

        foreach (ParseError problem in parsed.Errors)
        {
            // The parser's own line for an unknown word says less than the one above.
            if (!parsed.UnmatchedTokens.Any(token => problem.Message.Contains($"'{token}'", StringComparison.Ordinal)))
            {
                error.WriteLine(problem.Message);
            }
        }

        error.WriteLine($"See '{commandLine} --help'.");
    }

    private static string Unknown(string token, CommandResult where)
    {
        Command command = where.Command;
        if (token.StartsWith('-'))
        {
            return WithSuggestion($"Unknown option '{token}'", token, OptionNames(where));
        }

        if (command.Subcommands.Count > 0)
        {
            Command[] commands = [.. command.Subcommands.Where(c => !c.Hidden)];
            return CliSuggestion.Closest(token, commands.SelectMany(Names)) is string meant
                ? $"Unknown command '{token}'. Did you mean '{meant}'?"
                : $"Unknown command '{token}'. The commands are: {string.Join(", ", commands.Select(c => c.Name))}.";
        }

        return $"Unexpected argument '{token}' for '{CommandDocs.FullPathOf(command)}'.";
    }

    private static string WithSuggestion(string problem, string token, IEnumerable<string> known) =>
        CliSuggestion.Closest(token, known) is string meant ? $"{problem}. Did you mean '{meant}'?" : problem + ".";

    /// <summary>The options valid where the word stood: the command's own and the recursive ones of the commands above it.</summary>
    private static IEnumerable<string> OptionNames(CommandResult where)
    {
        for (CommandResult? at = where; at is not null; at = at.Parent as CommandResult)
        {
            foreach (Option option in at.Command.Options)
            {
                if (!option.Hidden && (at == where || option.Recursive))
                {
                    foreach (string name in Names(option))
                    {
                        yield return name;
                    }
                }
            }
        }
    }

    private static IEnumerable<string> Names(Symbol symbol) => symbol switch
    {
        Option option => [option.Name, .. option.Aliases],
        Command command => [command.Name, .. command.Aliases],
        _ => [symbol.Name],
    };
}
