/*
 * Replaces the actions behind the root command's help and version options. Apply runs once the
 * options exist: it wraps the library's help action in HelpWithExitCodes and gives the version
 * option PrintVersion. A help request then prints the library's text first, followed by exit codes
 * and examples from CommandDocs and, for the root alone, the variables from CliReference. Both
 * actions write to the invocation's configured output and return the success code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Globalization;
using Ardentix.Platform;

namespace Ardentix.Cli;

/// <summary>The help of every command, with the exit codes after the options, and the version option.</summary>
internal static class CliHelp
{
    /// <summary>Makes <paramref name="root"/>'s help list the exit codes and its --version print this build's version.</summary>
    public static void Apply(RootCommand root)
    {
        foreach (Option option in root.Options)
        {
            switch (option)
            {
                // The pattern matches only while the library's own HelpAction is in place, so a
                // second Apply does not wrap the wrapper and print the exit codes twice.
                case HelpOption { Action: HelpAction help } helpOption:
                    helpOption.Action = new HelpWithExitCodes(help);
                    break;
                case VersionOption version:
                    version.Action = new PrintVersion();
                    break;
            }
        }
    }

    /// <summary>What `ardentix --version` prints.</summary>
    public static string VersionLine => "ardentix " + AppVersion.Text;

    // Help is asked for: it shows even when the rest of the line is incomplete ("history show --help" without an ID).
    private sealed class HelpWithExitCodes(HelpAction help) : SynchronousCommandLineAction
    {
        public override bool ClearsParseErrors => true;

        public override int Invoke(ParseResult parseResult)
        {
            help.Invoke(parseResult);
            TextWriter output = parseResult.InvocationConfiguration.Output;
            Command command = parseResult.CommandResult.Command;
            output.WriteLine("Exit codes:");
            foreach ((int exitCode, string meaning) in CommandDocs.ExitCodesOf(command))
            {
                // The code is left-aligned in five columns after two spaces, so 0 and 130 both put
                // their meaning at the eighth character.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {exitCode,-5}{meaning}"));
            }

            output.WriteLine();
            // Of creates empty docs for a command that declared none, so the count check keeps a
            // bare heading out.
            if (CommandDocs.Of(command).Examples is { Count: > 0 } examples)
            {
                output.WriteLine("Examples:");
                foreach ((string commandLine, string does) in examples)
                {
                    output.WriteLine("  " + commandLine);
                    output.WriteLine("      " + does);
                }

                output.WriteLine();
            }

            if (command is RootCommand)
            {
                output.WriteLine("Environment:");
                // The longest name plus two sets the column: ARDENTIX_DATABASE_MAX_ANSWER_MB has
                // 31 characters, which gives 33. Max throws on an empty list, so the table needs
                // at least one entry.
                int width = CliReference.Environment.Max(v => v.Name.Length) + 2;
                foreach ((string name, string meaning) in CliReference.Environment)
                {
                    output.WriteLine("  " + name.PadRight(width) + meaning);
                }

                output.WriteLine();
                output.WriteLine("The manual page ardentix(1) also lists the files the program keeps.");
                output.WriteLine();
            }

            return CliExitCode.Success;
        }
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(VersionLine);
            return CliExitCode.Success;
        }
    }
}
