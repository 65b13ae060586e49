/*
 * Compares and prints packed RGB pixels for the window tests' colour checks.
 */
namespace Ardentix.WindowTests;

internal static class Colors
{
    /// <summary>True when every channel is within <paramref name="tolerance"/>.</summary>
    public static bool Near(uint rgb, byte r, byte g, byte b, int tolerance = 12) =>
        Math.Abs((int)((rgb >> 16) & 0xFF) - r) <= tolerance &&
        Math.Abs((int)((rgb >> 8) & 0xFF) - g) <= tolerance &&
        Math.Abs((int)(rgb & 0xFF) - b) <= tolerance;

    /// <summary>
    /// The mask drops the top byte, so 0xFF1A2B3C prints as #1A2B3C.
    /// </summary>
    public static string Hex(uint rgb) => $"#{rgb & 0xFFFFFF:X6}";
}
