using System.Security.Cryptography;

namespace Ardentix.DeviceInfo;

/// <summary>
/// The app's identifier of a machine. It is derived from the machine id the way systemd derives
/// app-specific ids, so the raw machine id (which other programs may rely on being private) never
/// leaves the machine and other apps cannot correlate ours with theirs.
/// </summary>
public static class DeviceIdentifier
{
    /// <summary>This app's fixed 16-byte id, the key-derivation input.</summary>
    public static ReadOnlySpan<byte> AppId =>
        [0x8c, 0x8f, 0x0a, 0x3b, 0x5e, 0x6d, 0x4f, 0x2a, 0x9b, 0x1c, 0x7d, 0x3e, 0x5f, 0x60, 0x71, 0x8a];

    /// <summary>Parses a machine id: 32 hex digits (surrounding whitespace allowed), not all zero.</summary>
    public static bool TryParseMachineId(string? text, out byte[] id)
    {
        id = [];
        string trimmed = (text ?? string.Empty).Trim();
        if (trimmed.Length != 32 || !trimmed.All(char.IsAsciiHexDigit))
            return false;
        byte[] bytes = Convert.FromHexString(trimmed);
        if (bytes.All(b => b == 0))
            return false;
        id = bytes;
        return true;
    }

    /// <summary>HMAC-SHA256 keyed by the machine id over the app id, first 16 bytes, marked as a version-4 UUID.</summary>
    public static string FromMachineId(ReadOnlySpan<byte> machineId)
    {
        if (machineId.Length != 16)
            throw new ArgumentException("A machine id has 16 bytes.", nameof(machineId));
        Span<byte> hash = stackalloc byte[32];
        HMACSHA256.HashData(machineId, AppId, hash);
        return Format(hash[..16]);
    }

    /// <summary>A random identifier in the same form, for machines without a machine id.</summary>
    public static string NewRandom()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        return Format(bytes);
    }

    /// <summary>True for 32 lowercase hex digits, the form this app hands out.</summary>
    public static bool IsWellFormed(string? text) =>
        text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    private static string Format(Span<byte> bytes)
    {
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return Convert.ToHexStringLower(bytes);
    }
}
