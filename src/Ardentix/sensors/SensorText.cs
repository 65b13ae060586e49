using System.Buffers.Text;

namespace Ardentix.Sensors;

/// <summary>Parsing of the kernel's text files in place, without making strings.</summary>
internal static class SensorText
{
    public static ReadOnlySpan<byte> FirstLine(ReadOnlySpan<byte> text) => NextLine(ref text).Trim(" \t\r\f\v"u8);

    /// <summary>The next line without its newline, and the text after it.</summary>
    public static ReadOnlySpan<byte> NextLine(scoped ref ReadOnlySpan<byte> text)
    {
        int newline = text.IndexOf((byte)'\n');
        ReadOnlySpan<byte> line = newline < 0 ? text : text[..newline];
        text = newline < 0 ? default : text[(newline + 1)..];
        return line;
    }

    public static bool TryParseLong(ReadOnlySpan<byte> text, out long value) =>
        Utf8Parser.TryParse(text, out value, out int used) && used == text.Length && text.Length > 0;

    public static bool TryParseDouble(ReadOnlySpan<byte> text, out double value) =>
        Utf8Parser.TryParse(text, out value, out int used) && used == text.Length && text.Length > 0 && double.IsFinite(value);

    /// <summary>The next field separated by spaces or tabs, and the text after it.</summary>
    public static ReadOnlySpan<byte> NextField(ref ReadOnlySpan<byte> text)
    {
        text = text.TrimStart(" \t"u8);
        int end = text.IndexOfAny(" \t\n"u8);
        ReadOnlySpan<byte> field = end < 0 ? text : text[..end];
        text = end < 0 ? default : text[end..];
        return field;
    }

    /// <summary>The number after <paramref name="key"/> on the line whose first field it is (the cpu.stat form).</summary>
    public static bool TryReadKeyed(ReadOnlySpan<byte> text, ReadOnlySpan<byte> key, out long value)
    {
        while (text.Length > 0)
        {
            ReadOnlySpan<byte> line = NextLine(ref text);
            if (NextField(ref line).SequenceEqual(key))
                return TryParseLong(NextField(ref line), out value);
        }
        value = 0;
        return false;
    }

    /// <summary>The number of "<paramref name="key"/>=N" among the fields of <paramref name="line"/>.</summary>
    public static bool TryReadAssigned(ReadOnlySpan<byte> line, ReadOnlySpan<byte> key, out long value)
    {
        while (line.Length > 0)
        {
            ReadOnlySpan<byte> field = NextField(ref line);
            if (field.Length == 0)
                break;
            if (field.Length > key.Length && field.StartsWith(key) && field[key.Length] == (byte)'=')
                return TryParseLong(field[(key.Length + 1)..], out value);
        }
        value = 0;
        return false;
    }
}
