using System.Buffers;
using System.Text.Json;
using Ardentix.Database;
using Ardentix.Platform;

namespace Ardentix.Leaderboard;

/// <summary>
/// Reads one device's record from its JSON straight into a <see cref="UserFirebaseData"/>. Any
/// device can write any record, so nothing is taken on trust: texts are cut to
/// <see cref="MaxTextLength"/>, a field of the wrong type makes the record unreadable, and a
/// score that is not a positive 32-bit whole number keeps it off the board.
/// </summary>
internal static class LeaderboardRecordReader
{
    /// <summary>The longest text kept from a record; the database's rules refuse longer ones too.</summary>
    public const int MaxTextLength = 256;

    // Truncated toward zero, as the board shows scores, the value must fit a positive int32.
    private const double LowestScore = 1;
    private const double BeyondHighestScore = 2147483648.0;

    private const int StackTextBytes = 512;

    public static RecordVerdict Read(ReadOnlySpan<byte> json, TextPool pool, out UserFirebaseData? record)
    {
        record = null;
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return RecordVerdict.Unreadable;

            var read = new UserFirebaseData();
            double? score = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                if (reader.ValueTextEquals("maxCUPValue"u8))
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.Number)
                        score = reader.TryGetDouble(out double value) ? value : double.NaN;
                    else if (reader.TokenType != JsonTokenType.Null)
                        return RecordVerdict.Unreadable;
                }
                else if (!ReadField(ref reader, read, pool))
                {
                    return RecordVerdict.Unreadable;
                }
            }

            if (score is not { } s || !(s >= LowestScore && s < BeyondHighestScore))
                return RecordVerdict.NoScore;
            read.maxCUPValue = s;
            record = read;
            return RecordVerdict.Ranked;
        }
        catch (JsonException)
        {
            return RecordVerdict.Unreadable;
        }
        catch (InvalidOperationException)
        {
            // A text that is not valid UTF-8: that record is broken, not the board.
            return RecordVerdict.Unreadable;
        }
    }

    /// <summary>Reads the value of the property the reader is on into its field; false when its type is wrong.</summary>
    private static bool ReadField(ref Utf8JsonReader reader, UserFirebaseData record, TextPool pool)
    {
        if (reader.ValueTextEquals("deviceModel"u8))
            return Text(ref reader, pool, out record.deviceModel);
        if (reader.ValueTextEquals("graphicsDeviceName"u8))
            return Text(ref reader, pool, out record.graphicsDeviceName);
        if (reader.ValueTextEquals("processorType"u8))
            return Text(ref reader, pool, out record.processorType);
        if (reader.ValueTextEquals("userCode"u8))
            return Text(ref reader, null, out record.userCode);
        if (reader.ValueTextEquals("processorCount"u8))
            return Int(ref reader, out record.processorCount);
        if (reader.ValueTextEquals("processorFrequency"u8))
            return Int(ref reader, out record.processorFrequency);
        if (reader.ValueTextEquals("systemMemorySize"u8))
            return Int(ref reader, out record.systemMemorySize);

        // A key the record does not have: passed over, whatever it holds.
        reader.Read();
        reader.Skip();
        return true;
    }

    private static bool Int(ref Utf8JsonReader reader, out int value)
    {
        value = 0;
        reader.Read();
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out value);
    }

    private static bool Text(ref Utf8JsonReader reader, TextPool? pool, out string? value)
    {
        value = null;
        reader.Read();
        if (reader.TokenType == JsonTokenType.Null)
            return true;
        if (reader.TokenType != JsonTokenType.String)
            return false;

        // Unescaped, a text has at most as many characters as its JSON has bytes.
        int most = reader.ValueSpan.Length;
        if (most <= StackTextBytes)
        {
            Span<char> chars = stackalloc char[most];
            value = Keep(chars[..reader.CopyString(chars)], pool);
            return true;
        }

        char[] rented = ArrayPool<char>.Shared.Rent(most);
        try
        {
            value = Keep(rented.AsSpan(0, reader.CopyString(rented)), pool);
            return true;
        }
        finally
        {
            ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static string Keep(ReadOnlySpan<char> text, TextPool? pool)
    {
        if (text.Length > MaxTextLength)
            return UntrustedText.Cut(new string(text[..MaxTextLength]) + "…", MaxTextLength);
        return pool is null ? new string(text) : pool.Get(text);
    }
}
