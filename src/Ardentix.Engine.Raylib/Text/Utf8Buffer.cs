using System.Text;

namespace Ardentix.Engine.Raylib.Text;

/// <summary>
/// A reused, zero-terminated UTF-8 copy of the text being drawn, so drawing and measuring a
/// changing text allocates nothing.
/// </summary>
internal sealed class Utf8Buffer
{
    private byte[] _bytes = new byte[512];

    /// <summary>Encodes <paramref name="text"/> and returns the buffer, zero-terminated.</summary>
    public byte[] Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }
        int length = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[length] = 0;
        return _bytes;
    }
}
