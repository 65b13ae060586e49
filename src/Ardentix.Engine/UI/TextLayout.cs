/*
 * Turns the visible characters of a text into lines, then cuts the style runs at the line ends to
 * get segments with x positions. Build picks one of two line breakers, and both record only
 * character ranges, leaving widths at 0. BuildSegments must therefore run last, as it measures the
 * pieces and fills in the line widths and the overall Width. Each Build overwrites the previous
 * result.
 */
using System.Runtime.InteropServices;

namespace Ardentix.Engine.UI;

/// <summary>
/// Breaks a rich text into lines (at newlines and, when wrapping, at spaces) and its runs into
/// positioned segments. Reuses its lists; laid out again only when the text or the metrics change.
/// </summary>
public sealed class TextLayout
{
    private readonly List<TextLine> _lines = new(2);
    private readonly List<TextSegment> _segments = new(4);

    /// <summary>
    /// A view straight into the list, so it must not be kept across a call to Build.
    /// </summary>
    public ReadOnlySpan<TextLine> Lines => CollectionsMarshal.AsSpan(_lines);

    public ReadOnlySpan<TextSegment> Segments => CollectionsMarshal.AsSpan(_segments);

    /// <summary>Widest line in pixels.</summary>
    public float Width { get; private set; }

    /// <param name="anywhere">With <paramref name="wrap"/>, break at any character instead of at spaces.</param>
    public void Build(RichText text, ITextMeasurer measurer, float fontSize, float maxWidth, bool wrap, bool anywhere = false)
    {
        _lines.Clear();
        _segments.Clear();
        Width = 0;
        var chars = text.Visible;
        if (wrap && anywhere)
        {
            BreakAnywhere(chars, measurer, fontSize, maxWidth);
            BuildSegments(text, measurer, fontSize);
            return;
        }

        var lineStart = 0;
        var lastBreak = -1;
        // Runs one step past the last character so that the final line is closed too; empty text
        // thus gives one empty line.
        for (var i = 0; i <= chars.Length; i++)
        {
            var atEnd = i == chars.Length || chars[i] == '\n';
            if (atEnd || (wrap && chars[i] == ' '))
            {
                // Breaks at the previous space once the text up to here is too wide. With one unit
                // per character and maxWidth 7, "aaa bbb ccc" overflows at 11 and breaks at 7,
                // giving "aaa bbb" and "ccc". A single word that is too wide has no earlier break
                // and stays whole.
                if (wrap && lastBreak >= 0 && measurer.MeasureText(chars[lineStart..i], fontSize).X > maxWidth)
                {
                    AddLine(lineStart, lastBreak);
                    // Skips the space, which belongs to neither line.
                    lineStart = lastBreak + 1;
                }

                lastBreak = i;
            }

            if (atEnd)
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                lastBreak = -1;
            }
        }

        BuildSegments(text, measurer, fontSize);
    }

    private void BreakAnywhere(ReadOnlySpan<char> chars, ITextMeasurer measurer, float fontSize, float maxWidth)
    {
        var lineStart = 0;
        var x = 0f;
        for (var i = 0; i <= chars.Length; i++)
        {
            if (i == chars.Length || chars[i] == '\n')
            {
                AddLine(lineStart, i);
                lineStart = i + 1;
                x = 0;
                continue;
            }

            var width = measurer.MeasureText(chars.Slice(i, 1), fontSize).X;
            // The second condition puts at least one character on each line, even if it is wider
            // than maxWidth. With 10-pixel characters and maxWidth 25, "abcde" becomes "ab", "cd",
            // "e".
            if (x + width > maxWidth && i > lineStart)
            {
                AddLine(lineStart, i);
                lineStart = i;
                x = 0;
            }

            x += width;
        }
    }

    private void BuildSegments(RichText text, ITextMeasurer measurer, float fontSize)
    {
        var chars = text.Visible;
        var runs = text.Runs;
        for (var line = 0; line < _lines.Count; line++)
        {
            var (start, length, _) = _lines[line];
            var end = start + length;
            var x = 0f;
            for (var r = 0; r < runs.Length; r++)
            {
                // Intersects run and line, ends exclusive: a run over 3..7 on a line over 5..10
                // gives 5..7.
                var runStart = Math.Max(runs[r].Start, start);
                var runEnd = Math.Min(runs[r].Start + runs[r].Length, end);
                if (runEnd <= runStart)
                {
                    continue;
                }

                var width = measurer.MeasureText(chars[runStart..runEnd], fontSize).X;
                _segments.Add(new TextSegment(runStart, runEnd - runStart, line, x, width, r));
                x += width;
            }

            // TextLine is a value, so the changed copy has to be stored back.
            _lines[line] = _lines[line] with { Width = x };
            Width = Math.Max(Width, x);
        }
    }

    private void AddLine(int start, int end) => _lines.Add(new TextLine(start, end - start, 0));
}
