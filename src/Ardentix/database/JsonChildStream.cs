using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ardentix.Database;

/// <summary>
/// Reads the JSON of one node from a stream token by token and hands on its children as they
/// complete, each rewritten compactly: a string or key longer than <see cref="MaxStringBytes"/> is
/// cut (with an ellipsis) while it streams past, never held, and a number or literal longer than
/// that makes its child broken. Memory holds one read buffer and the largest compacted child, never
/// the answer, and no byte is scanned twice, however the answer is cut into reads.
/// System.Text.Json reads a whole document or one whole token at a time; cutting a token that
/// does not fit and splitting at the top level is what it does not do.
/// </summary>
internal static class JsonChildStream
{
    /// <summary>The longest string or key kept, in bytes of its JSON; no field of a record needs more.</summary>
    public const int MaxStringBytes = 16 * 1024;

    /// <summary>
    /// The largest child (or single value) kept once its long strings are cut: a larger one is
    /// broken. A record is a few hundred bytes; millions of tiny tokens would otherwise cost
    /// their size several times over in whoever parses them.
    /// </summary>
    public const int MaxValueBytes = 4 * 1024 * 1024;

    private const int ReadSize = 64 * 1024;

    // A read, the token it continues and a cut string put back in front all fit.
    private const int BufferSize = ReadSize + (4 * MaxStringBytes);

    // Depth costs the reader one bit per level; the answer's size limit bounds it.
    private static readonly JsonReaderOptions Options = new() { MaxDepth = int.MaxValue };

    /// <summary>False when the value is JSON null (no node).</summary>
    /// <exception cref="DatabaseException">More than <paramref name="maxBytes"/> bytes, or not valid JSON.</exception>
    public static async Task<bool> ReadAsync(Stream stream, long maxBytes, IChildJsonReader reader, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(reader);
        reader.Begin();
        var tokens = new Tokens(reader);
        await PumpAsync(stream, maxBytes, tokens, cancellationToken).ConfigureAwait(false);
        return tokens.Exists;
    }

    /// <summary>The whole value, compacted as children are; "null" when there is none.</summary>
    /// <exception cref="DatabaseException">More than <paramref name="maxBytes"/> bytes, or not valid JSON.</exception>
    public static async Task<byte[]> ReadValueAsync(Stream stream, long maxBytes, CancellationToken cancellationToken)
    {
        var tokens = new Tokens(null);
        await PumpAsync(stream, maxBytes, tokens, cancellationToken).ConfigureAwait(false);
        if (tokens.WholeIsBroken)
            throw new DatabaseException($"the answer holds a number longer than {MaxStringBytes / 1024} KB, or is larger than {MaxValueBytes / (1024 * 1024)} MB once its long texts are cut");
        return tokens.Whole;
    }

    public static string TooLarge(long maxBytes) =>
        $"the answer is larger than the limit of {maxBytes / (1024 * 1024)} MB";

    private static async Task PumpAsync(Stream stream, long maxBytes, Tokens tokens, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(stream);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int filled = 0;
            long total = 0;
            while (true)
            {
                int read = await stream.ReadAsync(buffer.AsMemory(filled, Math.Min(ReadSize, buffer.Length - filled)), cancellationToken).ConfigureAwait(false);
                total += read;
                if (total > maxBytes)
                    throw new DatabaseException(TooLarge(maxBytes));
                filled += read;
                bool final = read == 0;
                try
                {
                    filled = tokens.Process(buffer, filled, final);
                }
                catch (JsonException ex)
                {
                    throw new DatabaseException($"the answer is not valid JSON ({ex.Message})");
                }
                if (tokens.Done)
                    return;
                if (final)
                    throw new DatabaseException("the answer ended before its JSON did");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool IsWhiteSpace(byte b) => b is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r';

    private static bool EndsScalar(byte b) => IsWhiteSpace(b) || b is (byte)',' or (byte)':' or (byte)']' or (byte)'}';

    /// <summary>Takes tokens as they arrive; with no reader it keeps the whole value instead of its children.</summary>
    private sealed class Tokens(IChildJsonReader? reader)
    {
        private enum Phase { Start, InObject, InArray, Done }

        private enum Skip { None, String, Scalar }

        private readonly ArrayBufferWriter<byte> _child = new(256);

        // Open containers of the value being written, and whether the next member of the innermost
        // needs a comma. A container just closed was a member of its parent, so the parent's next
        // member always does: no stack is needed.
        private int _open;
        private bool _needsComma;

        // What is put back in front of the rest once a token too long to hold has streamed past.
        private readonly byte[] _replacement = new byte[MaxStringBytes + 64];
        private int _replacementLength;

        private JsonReaderState _state = new(Options);
        private Phase _phase;
        private Skip _skip;
        private bool _escaped;
        private bool _broken;
        private bool _afterName;
        private int _index;
        private string? _key;

        public bool Done => _phase == Phase.Done;

        public bool Exists { get; private set; }

        public byte[] Whole => Exists ? _child.WrittenSpan.ToArray() : "null"u8.ToArray();

        public bool WholeIsBroken => _broken;

        /// <summary>Takes every token in <c>buffer[..filled]</c>; returns how much is left, moved to the start.</summary>
        public int Process(byte[] buffer, int filled, bool final)
        {
            int position = 0;
            int scanFrom = 0;
            while (true)
            {
                if (_skip != Skip.None)
                {
                    int end = SkipPast(buffer, scanFrom, filled);
                    if (end < 0)
                        return 0; // all of it streamed past
                    filled = PutBack(buffer, end, filled);
                    position = 0;
                }

                var json = new Utf8JsonReader(buffer.AsSpan(position, filled - position), final, _state);
                while (_phase != Phase.Done && json.Read())
                    Take(ref json);
                _state = json.CurrentState;
                position += (int)json.BytesConsumed;
                if (_phase == Phase.Done)
                    return 0;

                position = Tidy(buffer, position, filled);
                int pending = filled - position;
                // A little past the cut, so the cut can look at a whole escape.
                if (pending <= MaxStringBytes + 16 || final)
                {
                    buffer.AsSpan(position, pending).CopyTo(buffer);
                    return pending;
                }

                (scanFrom, filled) = BeginSkip(buffer, position, filled);
            }
        }

        // Drops the white space before the unfinished token, and after the separator in front of
        // it, so only the token itself waits for more.
        private static int Tidy(byte[] buffer, int position, int filled)
        {
            while (position < filled && IsWhiteSpace(buffer[position]))
                position++;
            if (position < filled && buffer[position] is (byte)',' or (byte)':')
            {
                int token = position + 1;
                while (token < filled && IsWhiteSpace(buffer[token]))
                    token++;
                buffer[token - 1] = buffer[position];
                position = token - 1;
            }
            return position;
        }

        // The unfinished token is longer than any kept: a string is cut at a whole character and
        // streams past to its closing quote; a number or literal streams past and breaks its child.
        // Returns where the search for the token's end goes on, and the buffer's new length.
        private (int ScanFrom, int Filled) BeginSkip(byte[] buffer, int position, int filled)
        {
            int token = buffer[position] is (byte)',' or (byte)':' ? position + 1 : position;
            int separator = token - position;
            buffer.AsSpan(position, separator).CopyTo(_replacement);
            if (buffer[token] != (byte)'"')
            {
                // Any number stands in, so the child is still handed on and counted as broken.
                "0"u8.CopyTo(_replacement.AsSpan(separator));
                _replacementLength = separator + 1;
                _skip = Skip.Scalar;
                _broken = true;
                return (token, filled);
            }

            int cut = token + 1 + SafeCut(buffer.AsSpan(token + 1, filled - token - 1), MaxStringBytes);
            ReadOnlySpan<byte> kept = buffer.AsSpan(token, cut - token);
            kept.CopyTo(_replacement.AsSpan(separator));
            int length = separator + kept.Length;
            "…\""u8.CopyTo(_replacement.AsSpan(length));
            _replacementLength = length + "…\""u8.Length;
            _skip = Skip.String;
            _escaped = false;
            // What follows the cut is searched for the string's end; what came before is kept aside.
            int rest = filled - cut;
            buffer.AsSpan(cut, rest).CopyTo(buffer.AsSpan(position));
            return (position, position + rest);
        }

        // The index just past the skipped token in the buffer, or -1 when it goes on past it.
        private int SkipPast(byte[] buffer, int position, int filled)
        {
            for (int i = position; i < filled; i++)
            {
                byte b = buffer[i];
                if (_skip == Skip.Scalar)
                {
                    if (EndsScalar(b))
                        return i;
                }
                else if (_escaped)
                {
                    _escaped = false;
                }
                else if (b == (byte)'\\')
                {
                    _escaped = true;
                }
                else if (b == (byte)'"')
                {
                    return i + 1;
                }
            }
            return -1;
        }

        // Puts the kept part of the skipped token in front of what follows it; the new length.
        private int PutBack(byte[] buffer, int end, int filled)
        {
            int rest = filled - end;
            buffer.AsSpan(end, rest).CopyTo(buffer.AsSpan(_replacementLength));
            _replacement.AsSpan(0, _replacementLength).CopyTo(buffer);
            _skip = Skip.None;
            return _replacementLength + rest;
        }

        // How much of a string's content (escaped as it came) fits in limit bytes without splitting
        // an escape (a surrogate pair of escapes counts as one) or a UTF-8 sequence. The content
        // goes on past limit far enough to see a whole escape there.
        private static int SafeCut(ReadOnlySpan<byte> content, int limit)
        {
            int i = 0;
            while (i < content.Length)
            {
                byte b = content[i];
                int length = b == (byte)'\\' ? EscapeLength(content[i..])
                    : b < 0x80 ? 1 : b >= 0xF0 ? 4 : b >= 0xE0 ? 3 : b >= 0xC0 ? 2 : 1;
                if (i + length > limit)
                    return i;
                i += length;
            }
            return i;
        }

        private static int EscapeLength(ReadOnlySpan<byte> escape)
        {
            if (escape.Length < 4 || escape[1] != (byte)'u')
                return 2;
            bool high = escape[2] is (byte)'d' or (byte)'D' && escape[3] is (byte)'8' or (byte)'9' or (byte)'a' or (byte)'A' or (byte)'b' or (byte)'B';
            return high ? 12 : 6;
        }

        private void Take(ref Utf8JsonReader json)
        {
            if (reader is null)
            {
                TakeWhole(ref json);
                return;
            }

            int depth = json.CurrentDepth;
            switch (_phase)
            {
                case Phase.Start:
                    Exists = json.TokenType != JsonTokenType.Null;
                    _phase = json.TokenType switch
                    {
                        JsonTokenType.StartObject => Phase.InObject,
                        JsonTokenType.StartArray => Phase.InArray,
                        _ => Phase.Done,
                    };
                    return;
                case Phase.InObject or Phase.InArray when depth == 0:
                    _phase = Phase.Done; // the node's own end
                    return;
                case Phase.InObject when depth == 1 && json.TokenType == JsonTokenType.PropertyName:
                    _key = Key(ref json);
                    return;
            }

            bool starts = depth == 1 && json.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray);
            if (starts && _phase == Phase.InArray)
                _key = (_index++).ToString(CultureInfo.InvariantCulture);
            bool isNull = starts && json.TokenType == JsonTokenType.Null;
            Write(ref json);
            bool ends = depth == 1 && json.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray);
            if (ends)
                Hand(isNull);
        }

        private void TakeWhole(ref Utf8JsonReader json)
        {
            if (_phase == Phase.Start)
            {
                Exists = json.TokenType != JsonTokenType.Null;
                _phase = Phase.InObject;
            }
            Write(ref json);
            if (json.CurrentDepth == 0 && json.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray or JsonTokenType.PropertyName))
                _phase = Phase.Done;
        }

        // As in the hosted database, a null child does not exist; a broken one is handed on as no JSON at all.
        private void Hand(bool isNull)
        {
            if (!isNull)
                reader!.Child(_key!, _broken ? [] : _child.WrittenSpan);
            _child.Clear();
            _broken = false;
            _open = 0;
            _needsComma = false;
        }

        private static string Key(ref Utf8JsonReader json)
        {
            ReadOnlySpan<byte> raw = json.ValueSpan;
            if (raw.Length > MaxStringBytes)
                return Decode([.. "\""u8, .. raw[..SafeCut(raw, MaxStringBytes)], .. "…\""u8]);
            try
            {
                return json.GetString()!;
            }
            catch (InvalidOperationException)
            {
                // Not UTF-8: the key is shown as far as it can be; its record decides for itself.
                return Encoding.UTF8.GetString(raw);
            }
        }

        private static string Decode(ReadOnlySpan<byte> quoted)
        {
            var json = new Utf8JsonReader(quoted);
            json.Read();
            try
            {
                return json.GetString()!;
            }
            catch (InvalidOperationException)
            {
                return Encoding.UTF8.GetString(quoted[1..^1]);
            }
        }

        // Writes the token compactly, as it came (escapes untouched).
        private void Write(ref Utf8JsonReader json)
        {
            switch (json.TokenType)
            {
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    _open--;
                    _needsComma = _open > 0;
                    Append(json.TokenType == JsonTokenType.EndObject ? (byte)'}' : (byte)']');
                    return;
                case JsonTokenType.PropertyName:
                    Separate();
                    Quoted(json.ValueSpan);
                    Append((byte)':');
                    _afterName = true;
                    return;
            }

            if (_afterName)
                _afterName = false;
            else
                Separate();
            switch (json.TokenType)
            {
                case JsonTokenType.StartObject:
                    Append((byte)'{');
                    _open++;
                    _needsComma = false;
                    break;
                case JsonTokenType.StartArray:
                    Append((byte)'[');
                    _open++;
                    _needsComma = false;
                    break;
                case JsonTokenType.String:
                    Quoted(json.ValueSpan);
                    break;
                default:
                    Append(json.ValueSpan);
                    break;
            }
        }

        private void Separate()
        {
            if (_open == 0)
                return;
            if (_needsComma)
                Append((byte)',');
            _needsComma = true;
        }

        // A long string that came whole within one read is cut as one that streamed past is.
        private void Quoted(ReadOnlySpan<byte> raw)
        {
            Append((byte)'"');
            if (raw.Length > MaxStringBytes)
            {
                Append(raw[..SafeCut(raw, MaxStringBytes)]);
                Append("…"u8);
            }
            else
            {
                Append(raw);
            }
            Append((byte)'"');
        }

        // A value past the size kept is broken: its tokens still pass (to find its end), unkept.
        private void Append(byte b)
        {
            if (Full(1))
                return;
            _child.GetSpan(1)[0] = b;
            _child.Advance(1);
        }

        private void Append(ReadOnlySpan<byte> bytes)
        {
            if (!Full(bytes.Length))
                _child.Write(bytes);
        }

        private bool Full(int more)
        {
            if (_broken)
                return true;
            if (_child.WrittenCount + more <= MaxValueBytes)
                return false;
            _broken = true;
            _child.Clear();
            return true;
        }
    }
}
