using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Ardentix.Database;

/// <summary>
/// Splits the JSON of one node, read from a stream, into its children as they arrive: the buffer
/// holds the largest child, never the whole answer. System.Text.Json reads a whole document or
/// one token at a time; the cut between children at the top level is what it does not do.
/// </summary>
internal static class JsonChildStream
{
    private const int FirstBufferSize = 64 * 1024;

    // Depth costs the reader one bit per level; the answer's size limit bounds it.
    private static readonly JsonReaderOptions Options = new() { MaxDepth = int.MaxValue };

    /// <summary>False when the value is JSON null (no node).</summary>
    /// <exception cref="DatabaseException">More than <paramref name="maxBytes"/> bytes, or not valid JSON.</exception>
    public static async Task<bool> ReadAsync(Stream stream, long maxBytes, IChildJsonReader reader, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(reader);
        reader.Begin();
        var splitter = new Splitter(reader);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(FirstBufferSize);
        try
        {
            int filled = 0;
            long total = 0;
            bool final = false;
            while (true)
            {
                if (!final)
                {
                    if (filled == buffer.Length)
                        buffer = Grow(buffer, filled);
                    int read = await stream.ReadAsync(buffer.AsMemory(filled), cancellationToken).ConfigureAwait(false);
                    total += read;
                    if (total > maxBytes)
                        throw new DatabaseException(TooLarge(maxBytes));
                    filled += read;
                    final = read == 0;
                }

                int consumed;
                try
                {
                    consumed = splitter.Process(buffer.AsSpan(0, filled), final);
                }
                catch (JsonException ex)
                {
                    throw new DatabaseException($"the answer is not valid JSON ({ex.Message})");
                }

                if (splitter.Done)
                    return splitter.Exists;
                if (final)
                    throw new DatabaseException("the answer ended before its JSON did");
                Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                filled -= consumed;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static string TooLarge(long maxBytes) =>
        $"the answer is larger than the limit of {maxBytes / (1024 * 1024)} MB";

    private static byte[] Grow(byte[] buffer, int filled)
    {
        byte[] larger = ArrayPool<byte>.Shared.Rent(checked(buffer.Length * 2));
        Buffer.BlockCopy(buffer, 0, larger, 0, filled);
        ArrayPool<byte>.Shared.Return(buffer);
        return larger;
    }

    private sealed class Splitter(IChildJsonReader reader)
    {
        private enum Phase { Start, InObject, InArray, Done }

        private JsonReaderState _state = new(Options);
        private Phase _phase;
        private int _index;

        public bool Done => _phase == Phase.Done;

        public bool Exists { get; private set; }

        /// <summary>Takes every whole child in <paramref name="data"/>; returns the bytes used up.</summary>
        public int Process(ReadOnlySpan<byte> data, bool final)
        {
            var json = new Utf8JsonReader(data, final, _state);
            while (_phase != Phase.Done)
            {
                // Where this child starts: a child cut off by the buffer's end is read again from here.
                Utf8JsonReader checkpoint = json;
                if (!json.Read())
                    return Keep(ref checkpoint);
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
                        break;
                    case Phase.InObject when json.TokenType == JsonTokenType.EndObject:
                    case Phase.InArray when json.TokenType == JsonTokenType.EndArray:
                        _phase = Phase.Done;
                        break;
                    case Phase.InObject:
                    {
                        string key = json.GetString()!;
                        if (!json.Read())
                            return Keep(ref checkpoint);
                        if (!TakeValue(ref json, data, key))
                            return Keep(ref checkpoint);
                        break;
                    }
                    default:
                    {
                        if (!TakeValue(ref json, data, null))
                            return Keep(ref checkpoint);
                        break;
                    }
                }
            }
            _state = json.CurrentState;
            return (int)json.BytesConsumed;
        }

        private bool TakeValue(ref Utf8JsonReader json, ReadOnlySpan<byte> data, string? key)
        {
            int start = (int)json.TokenStartIndex;
            bool isNull = json.TokenType == JsonTokenType.Null;
            if (json.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !json.TrySkip())
                return false;
            key ??= _index.ToString(CultureInfo.InvariantCulture);
            if (_phase == Phase.InArray)
                _index++;
            // As in the hosted database, a null child does not exist.
            if (!isNull)
                reader.Child(key, data[start..(int)json.BytesConsumed]);
            return true;
        }

        private int Keep(ref Utf8JsonReader checkpoint)
        {
            _state = checkpoint.CurrentState;
            return (int)checkpoint.BytesConsumed;
        }
    }
}
