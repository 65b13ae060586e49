using System.Text;

namespace Ardentix.Cli;

/// <summary>
/// A status line redrawn in place on a terminal (carriage return, no new line); does nothing when
/// the output is not a terminal. Redraws only when its text changes.
/// </summary>
public sealed class ProgressLine
{
    private const int BarWidth = 24;

    private readonly TextWriter? _writer;
    private readonly StringBuilder _text = new(96);
    private string _shown = string.Empty;

    /// <param name="writer">The terminal; null for no progress line.</param>
    public ProgressLine(TextWriter? writer)
    {
        _writer = writer;
    }

    /// <summary>
    /// The progress line of a command that prints its result at the end: on the output's terminal,
    /// or on the error stream's beside a JSON document, which must stay clean.
    /// </summary>
    internal static ProgressLine For(CliEnvironment environment, bool json) =>
        new(json ? (environment.ErrorIsTerminal ? environment.Error : null) : (environment.OutIsTerminal ? environment.Out : null));

    public bool Enabled => _writer is not null;

    /// <summary>Shows "label [#####.....] 12.5/60 s", then ", <paramref name="detail"/>" when given.</summary>
    public void Show(string label, double elapsed, double total, string? detail = null)
    {
        if (_writer is null)
        {
            return;
        }

        double fraction = total > 0 ? Math.Clamp(elapsed / total, 0, 1) : 1;
        int filled = (int)(fraction * BarWidth);
        _text.Clear();
        _text.Append(label).Append(" [").Append('#', filled).Append('.', BarWidth - filled).Append("] ");
        _text.Append(CliFormat.Number(Math.Min(elapsed, total), "0.0")).Append('/').Append(CliFormat.Number(total, "0.#")).Append(" s");
        if (!string.IsNullOrEmpty(detail))
        {
            _text.Append(", ").Append(detail);
        }
        if (_text.Length == _shown.Length && _text.Equals(_shown))
        {
            return;
        }

        string line = _text.ToString();
        _writer.Write('\r');
        _writer.Write(line);
        if (line.Length < _shown.Length)
        {
            _writer.Write(new string(' ', _shown.Length - line.Length));
        }

        _writer.Flush();
        _shown = line;
    }

    /// <summary>Wipes the line so that ordinary output can follow.</summary>
    public void Clear()
    {
        if (_writer is null || _shown.Length == 0)
        {
            return;
        }

        _writer.Write('\r');
        _writer.Write(new string(' ', _shown.Length));
        _writer.Write('\r');
        _writer.Flush();
        _shown = string.Empty;
    }
}
