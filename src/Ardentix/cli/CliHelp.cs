/*
 * Swaps the actions behind the root command's help and version options, leaving the parser to
 * decide when they run. Apply must therefore come before the command line is invoked. Both
 * replacements print to the invocation configuration's output, so redirecting that redirects them.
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
                // Matches only while the action is still the library's HelpAction, so a second
                // Apply finds the wrapper and does not list the codes twice.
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

    private sealed class HelpWithExitCodes(HelpAction help) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // The wrapped help prints first, which puts the codes below the options, and its
            // return value is passed on.
            int code = help.Invoke(parseResult);
            TextWriter output = parseResult.InvocationConfiguration.Output;
            output.WriteLine("Exit codes:");
            foreach ((int exitCode, string meaning) in CliExitCode.All)
            {
                // Pads the code to five columns: 2 prints as two spaces, the digit, four spaces,
                // then the meaning.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {exitCode,-5}{meaning}"));
            }

            output.WriteLine();
            return code;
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
