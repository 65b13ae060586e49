using System.CommandLine;
using System.Runtime.CompilerServices;

namespace Ardentix.Cli;

/// <summary>
/// What a command's help and the manual page say beyond its options: its own exit codes and its
/// examples. Set where the command is built, so each command's text lives beside its options.
/// </summary>
public sealed class CommandDocs
{
    private static readonly ConditionalWeakTable<Command, CommandDocs> Table = [];

    /// <summary>The codes this command can end with, each with what it means here.</summary>
    public List<(int Code, string Meaning)> ExitCodes { get; } = [];

    /// <summary>Command lines a person would type, each with what it does.</summary>
    public List<(string CommandLine, string Does)> Examples { get; } = [];

    /// <summary>The docs of <paramref name="command"/>, created empty on first use.</summary>
    public static CommandDocs Of(Command command) => Table.GetValue(command, static _ => new CommandDocs());

    /// <summary>
    /// The exit codes <paramref name="command"/> lists: its own, or the usual three (done, failed,
    /// bad arguments) when it declared none.
    /// </summary>
    public static IReadOnlyList<(int Code, string Meaning)> ExitCodesOf(Command command) =>
        Of(command).ExitCodes is { Count: > 0 } own ? own : CliExitCode.Usual;

    /// <summary>Adds exit codes (in the order they are listed); returns these docs.</summary>
    public CommandDocs Exits(params (int Code, string Meaning)[] codes)
    {
        ExitCodes.AddRange(codes);
        return this;
    }

    /// <summary>Adds an example; returns these docs.</summary>
    public CommandDocs Example(string commandLine, string does)
    {
        Examples.Add((commandLine, does));
        return this;
    }

    private static Command? ParentOf(Command command) => command.Parents.OfType<Command>().FirstOrDefault();

    /// <summary>The words that run <paramref name="command"/>, following its parents.</summary>
    public static string FullPathOf(Command command)
    {
        ArgumentNullException.ThrowIfNull(command);
        var names = new List<string>();
        for (Command? at = command; at is not null and not RootCommand; at = ParentOf(at))
        {
            names.Insert(0, at.Name);
        }

        return string.Join(' ', ["ardentix", .. names]);
    }
}
