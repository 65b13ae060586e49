/*
 * Builds a roff manual page by walking the command tree from the root command. Write lays out the
 * sections in order, taking options, arguments and descriptions from the commands, exit codes and
 * examples from CommandDocs, and environment and files from CliReference. Commands supplies the
 * visible subcommands, while AppendOptions and AppendExitCodes write the same blocks for the root
 * and for each of them. Text from those sources must pass through Escape, whereas the literals
 * here are already roff and must not.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Ardentix.Platform;

namespace Ardentix.Cli;

/// <summary>
/// The manual page ardentix(1), written from the same command table as --help: its descriptions,
/// options and exit codes, so the two cannot drift. `ardentix --print-man-page` prints it for
/// the package.
/// </summary>
public static class ManPage
{
    /// <summary>
    /// Collects the whole page in memory and writes it once at the end, so an exception on the way
    /// leaves the output untouched.
    /// </summary>
    public static void Write(Command root, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(output);
        var page = new StringBuilder();
        page.Append(CultureInfo.InvariantCulture, $".TH ARDENTIX 1 \"\" \"ardentix {Escape(AppVersion.Text)}\" \"User Commands\"\n");
        page.Append(".SH NAME\nardentix \\- load the processor and the graphics unit and see how the machine holds up\n");
        page.Append(".SH SYNOPSIS\n.B ardentix\n[\\fIoptions\\fR]\n.br\n.B ardentix\n\\fIcommand\\fR [\\fIoptions\\fR]\n");
        page.Append(".SH DESCRIPTION\n").Append(Escape(root.Description ?? string.Empty)).Append('\n');
        page.Append(".SH OPTIONS\n");
        AppendOptions(page, root);
        AppendExitCodes(page, root);
        page.Append(".SH COMMANDS\n");
        foreach (Command command in Commands(root))
        {
            // The quotes make the whole synopsis one argument of .SS, spaces included.
            page.Append(".SS \"").Append(Escape(Synopsis(command))).Append("\"\n");
            page.Append(Escape(command.Description ?? string.Empty)).Append('\n');
            foreach (Argument argument in command.Arguments.Where(a => !a.Hidden))
            {
                page.Append(".TP\n\\fI").Append(Escape(argument.Name)).Append("\\fR\n").Append(Escape(argument.Description ?? string.Empty)).Append('\n');
            }

            AppendOptions(page, command);
            AppendExitCodes(page, command);
        }

        page.Append(".SH EXIT STATUS\nEach command above lists the codes it ends with. All of them, with the commands that use each meaning:\n");
        // Flattens all commands into code, meaning and name. The root is prepended because
        // Commands yields just what lies below it. Cutting the leading "ardentix " turns "ardentix
        // history show" into "history show"; the root has no words after the program name, so it
        // gets a fixed name instead.
        var uses = Commands(root).Prepend(root)
            .SelectMany(command => CommandDocs.ExitCodesOf(command).Select(exit => (exit.Code, exit.Meaning, Name: command is RootCommand ? "the window" : CommandDocs.FullPathOf(command)["ardentix ".Length..])));
        // One entry per code, in ascending order, however many commands share it.
        foreach (var code in uses.GroupBy(use => use.Code).OrderBy(group => group.Key))
        {
            page.Append(CultureInfo.InvariantCulture, $".TP\n.B {code.Key}\n");
            // Commands that give a code the same meaning share one line, as in "meaning (history,
            // history show)". Differing meanings of that code follow under it, parted by .br,
            // since roff would otherwise join the lines into one paragraph.
            page.Append(string.Join("\n.br\n", code.GroupBy(use => use.Meaning).Select(meaning =>
                Escape(meaning.Key) + " (" + Escape(string.Join(", ", meaning.Select(use => use.Name))) + ")"))).Append('\n');
        }

        page.Append(".SH ENVIRONMENT\n");
        foreach ((string name, string meaning) in CliReference.Environment)
        {
            page.Append(".TP\n.B ").Append(Escape(name)).Append('\n').Append(Escape(meaning)).Append('\n');
        }

        page.Append(".SH FILES\n");
        foreach ((string path, string meaning) in CliReference.Files)
        {
            page.Append(".TP\n.I ").Append(Escape(path)).Append('\n').Append(Escape(meaning)).Append('\n');
        }

        page.Append(".PP\nARDENTIX_CONFIG_DIR and ARDENTIX_DATA_DIR move the two folders.\n");
        page.Append(".SH EXAMPLES\n");
        // The root comes first, so its examples open the section; a command without examples adds
        // nothing.
        foreach (Command command in Commands(root).Prepend(root))
        {
            foreach ((string commandLine, string does) in CommandDocs.Of(command).Examples)
            {
                page.Append(".TP\n.B ").Append(Escape(commandLine)).Append('\n').Append(Escape(does)).Append('\n');
            }
        }

        output.Write(page.ToString());
    }

    /// <summary>Every visible command under <paramref name="root"/>, each before its own subcommands.</summary>
    private static IEnumerable<Command> Commands(Command root)
    {
        // A hidden command is not entered, so its subcommands stay out of the page too, even those
        // not hidden themselves.
        foreach (Command command in root.Subcommands.Where(c => !c.Hidden))
        {
            yield return command;
            foreach (Command sub in Commands(command))
            {
                yield return sub;
            }
        }
    }

    /// <summary>"ardentix history show [options] ID": the words that run the command, then what it takes.</summary>
    internal static string Synopsis(Command command) =>
        CommandDocs.FullPathOf(command) + " [options]" + string.Concat(command.Arguments.Where(a => !a.Hidden).Select(a => " " + a.Name));

    /// <summary>
    /// .RS and .PD 0 indent the list and close up the gaps between its entries. The closing .PD and
    /// .RE undo both; without them the rest of the page would keep that layout.
    /// </summary>
    private static void AppendExitCodes(StringBuilder page, Command command)
    {
        page.Append(".PP\nExit codes:\n.RS\n.PD 0\n");
        foreach ((int code, string meaning) in CommandDocs.ExitCodesOf(command))
        {
            page.Append(CultureInfo.InvariantCulture, $".TP 6\n{code}\n{Escape(meaning)}\n");
        }

        page.Append(".PD\n.RE\n");
    }

    /// <summary>
    /// Writes one .TP entry for each visible option: its names in bold, a placeholder for its value
    /// where it takes one, then the description.
    /// </summary>
    private static void AppendOptions(StringBuilder page, Command command)
    {
        foreach (Option option in command.Options.Where(o => !o.Hidden))
        {
            // The name comes first, then the aliases. Names without a leading hyphen, such as the
            // "/h" of the built-in help option, are dropped, and repeats are removed.
            IEnumerable<string> names = new[] { option.Name }.Concat(option.Aliases).Where(n => n.StartsWith('-')).Distinct();
            page.Append(".TP\n").Append(string.Join(", ", names.Select(n => "\\fB" + Escape(n) + "\\fR")));
            // Arity alone is not enough: a bool option may accept an optional true or false, yet
            // is used as a plain switch, so it gets no placeholder.
            if (option.Arity.MaximumNumberOfValues > 0 && option.ValueType != typeof(bool))
            {
                // Without a HelpName the placeholder comes from the option's name:
                // "--sampling-time" gives SAMPLING-TIME.
                page.Append(" \\fI").Append(Escape(option.HelpName ?? option.Name.TrimStart('-').ToUpperInvariant())).Append("\\fR");
            }

            page.Append('\n').Append(Escape(option.Description ?? string.Empty)).Append('\n');
        }
    }

    /// <summary>Text as roff shows it literally: backslashes and hyphens escaped, no line read as a request.</summary>
    private static string Escape(string text)
    {
        // Backslashes go first; the other way round, the ones added before hyphens would be
        // escaped again. The text a-b\c becomes a\-b\ec.
        string escaped = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        // roff takes a line that starts with a dot or an apostrophe as a request. The zero-width
        // \& in front prevents that, so ".5" is printed as text.
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? "\\&" + escaped : escaped;
    }
}
