/*
 * Builds the whole roff page in memory and hands it to the caller's writer in one call, so an
 * exception while building leaves nothing printed. Write lays out the sections in a fixed order
 * and calls AppendOptions for the root and for each visible subcommand. Text from the command
 * table passes through Escape on its way in, while the literal sections carry their roff escapes
 * already.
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
        page.Append(".SH COMMANDS\n");
        foreach (Command command in root.Subcommands.Where(c => !c.Hidden))
        {
            page.Append(".SS \"ardentix ").Append(Escape(command.Name)).Append(" [options]\"\n");
            page.Append(Escape(command.Description ?? string.Empty)).Append('\n');
            AppendOptions(page, command);
        }

        page.Append(".SH EXIT STATUS\n");
        foreach ((int code, string meaning) in CliExitCode.All)
        {
            page.Append(CultureInfo.InvariantCulture, $".TP\n.B {code}\n{Escape(meaning)}\n");
        }

        page.Append(".SH FILES\n.TP\n.I ~/.config/ardentix/preferences.json\nthe settings\n");
        page.Append(".TP\n.I ~/.local/share/ardentix/\nthe log ardentix.log, the local leaderboard and the storage test's files\n");
        output.Write(page.ToString());
    }

    private static void AppendOptions(StringBuilder page, Command command)
    {
        foreach (Option option in command.Options.Where(o => !o.Hidden))
        {
            // The filter drops aliases without a leading hyphen, such as the slash forms of the
            // help option, and Distinct keeps a name repeated among the aliases from showing
            // twice.
            IEnumerable<string> names = new[] { option.Name }.Concat(option.Aliases).Where(n => n.StartsWith('-')).Distinct();
            page.Append(".TP\n").Append(string.Join(", ", names.Select(n => "\\fB" + Escape(n) + "\\fR")));
            // A bool option may accept an optional true or false, so arity alone would give a
            // plain switch a value word. Without a HelpName, "--size" shows SIZE.
            if (option.Arity.MaximumNumberOfValues > 0 && option.ValueType != typeof(bool))
            {
                page.Append(" \\fI").Append(Escape(option.HelpName ?? option.Name.TrimStart('-').ToUpperInvariant())).Append("\\fR");
            }

            page.Append('\n').Append(Escape(option.Description ?? string.Empty)).Append('\n');
        }
    }

    /// <summary>Text as roff shows it literally: backslashes and hyphens escaped, no line read as a request.</summary>
    private static string Escape(string text)
    {
        // Backslashes go first: in the other order the backslash added for "-" would itself be
        // escaped, giving "\e-" instead of "\-".
        string escaped = text.Replace("\\", "\\e", StringComparison.Ordinal).Replace("-", "\\-", StringComparison.Ordinal);
        // A leading dot or apostrophe starts a roff request; the zero-width \& moves it off the
        // line's first position.
        return escaped.StartsWith('.') || escaped.StartsWith('\'') ? "\\&" + escaped : escaped;
    }
}
