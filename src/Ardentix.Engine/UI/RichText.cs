using System.Globalization;
using System.Runtime.InteropServices;

namespace Ardentix.Engine.UI;

/// <summary>
/// A text split into visible characters and styled runs. Understands <c>&lt;color=name&gt;</c>,
/// <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>, <c>&lt;link="id"&gt;</c> and their
/// closing tags; any other or malformed tag stays in the visible text as written. Parsing reuses
/// its buffers, so re-parsing a text of a size seen before allocates only the link identifiers.
/// </summary>
public sealed class RichText
{
    private readonly List<TextRun> _runs = new(4);
    private readonly List<TextLink> _links = new(2);
    private readonly List<Color32> _colorStack = new(4);
    private readonly List<int> _linkStack = new(2);
    private char[] _chars = new char[32];
    private int _length;

    /// <summary>The characters to draw, tags removed.</summary>
    public ReadOnlySpan<char> Visible => _chars.AsSpan(0, _length);

    public ReadOnlySpan<TextRun> Runs => CollectionsMarshal.AsSpan(_runs);

    public ReadOnlySpan<TextLink> Links => CollectionsMarshal.AsSpan(_links);

    /// <summary>The text as it reads, its tags removed: for a log or a terminal, which show no colours.</summary>
    public static string Plain(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var text = new RichText();
        text.Parse(source);
        return text.Visible.ToString();
    }

    /// <summary>Parses <paramref name="source"/>; with <paramref name="richText"/> false every character is visible.</summary>
    public void Parse(ReadOnlySpan<char> source, bool richText = true)
    {
        _runs.Clear();
        _links.Clear();
        _colorStack.Clear();
        _linkStack.Clear();
        _length = 0;
        if (_chars.Length < source.Length)
        {
            _chars = new char[Math.Max(source.Length, _chars.Length * 2)];
        }

        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<' && richText)
            {
                var end = TryApplyTag(source, i);
                if (end > i)
                {
                    i = end;
                    continue;
                }
            }

            if (c != '\r')
            {
                Append(c);
            }

            i++;
        }

        // Links left open run to the end of the text.
        for (var k = 0; k < _linkStack.Count; k++)
        {
            CloseLink(_linkStack[k]);
        }
    }

    /// <summary>Applies the tag starting at <paramref name="start"/>; returns the index after it, or <paramref name="start"/> when it is not a tag understood here.</summary>
    private int TryApplyTag(ReadOnlySpan<char> source, int start)
    {
        var close = -1;
        for (var j = start + 1; j < source.Length; j++)
        {
            if (source[j] == '>')
            {
                close = j;
                break;
            }

            if (source[j] == '<')
            {
                return start;
            }
        }

        if (close < 0)
        {
            return start;
        }

        var tag = source[(start + 1)..close];
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colorStack.Count > 0)
            {
                _colorStack.RemoveAt(_colorStack.Count - 1);
            }

            return close + 1;
        }

        if (tag.Equals("/link", StringComparison.OrdinalIgnoreCase))
        {
            if (_linkStack.Count > 0)
            {
                CloseLink(_linkStack[^1]);
                _linkStack.RemoveAt(_linkStack.Count - 1);
            }

            return close + 1;
        }

        if (StartsWithName(tag, "color=") && TryParseColor(Unquote(tag[6..]), out var color))
        {
            _colorStack.Add(color);
            return close + 1;
        }

        if (StartsWithName(tag, "link="))
        {
            var id = Unquote(tag[5..]);
            if (id.IsEmpty)
            {
                return start;
            }

            _linkStack.Add(_links.Count);
            _links.Add(new TextLink(id.ToString(), _length, -1));
            return close + 1;
        }

        return start;
    }

    private void CloseLink(int index)
    {
        var link = _links[index];
        if (link.Length < 0)
        {
            _links[index] = link with { Length = _length - link.Start };
        }
    }

    private static bool StartsWithName(ReadOnlySpan<char> tag, string name) =>
        tag.StartsWith(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Strips one pair of double quotes; a lone or unbalanced quote makes the value invalid (empty).</summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        var opens = value.Length > 0 && value[0] == '"';
        var closes = value.Length > 1 && value[^1] == '"';
        if (opens && closes)
        {
            value = value[1..^1];
        }
        else if (opens || (value.Length > 0 && value[^1] == '"'))
        {
            return [];
        }

        return value.Contains('"') || value.ContainsAny(' ', '\t', '\n') ? [] : value;
    }

    private static bool TryParseColor(ReadOnlySpan<char> value, out Color32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            {
                return false;
            }

            color = hex.Length == 6
                ? new Color32((byte)(bits >> 16), (byte)(bits >> 8), (byte)bits)
                : new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            return true;
        }

        return NamedColors.TryGet(value, out color);
    }

    private void Append(char c)
    {
        var hasColor = _colorStack.Count > 0;
        var color = hasColor ? _colorStack[^1] : default;
        var link = _linkStack.Count > 0 ? _linkStack[^1] : -1;
        _chars[_length] = c;
        if (_runs.Count > 0)
        {
            var last = _runs[^1];
            if (last.HasColor == hasColor && last.Color == color && last.LinkIndex == link)
            {
                _runs[^1] = last with { Length = last.Length + 1 };
                _length++;
                return;
            }
        }

        _runs.Add(new TextRun(_length, 1, hasColor, color, link));
        _length++;
    }
}
