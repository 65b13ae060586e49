/*
 * Holds a colour as four bytes and converts to and from 0..1 floats. A byte read as a float and
 * passed back through FromFloats returns unchanged, since ToByte rounds to nearest. Multiply
 * instead truncates: 128 times 128 gives 64, while 255 leaves the other channel as it was.
 */
namespace Ardentix.Engine;

/// <summary>An 8-bit-per-channel colour with alpha.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    /// <summary>
    /// Equal to default(Color32), whose alpha is 0 because the constructor's default of 255 does
    /// not apply there.
    /// </summary>
    public static readonly Color32 Transparent = new(0, 0, 0, 0);
    public static readonly Color32 Red = new(255, 0, 0);
    public static readonly Color32 Green = new(0, 255, 0);
    public static readonly Color32 Blue = new(0, 0, 255);
    public static readonly Color32 Yellow = new(255, 255, 0);
    public static readonly Color32 Gray = new(128, 128, 128);
    public static readonly Color32 DarkGray = new(64, 64, 64);

    /// <summary>Channels in 0..1 (clamped), rounded to the nearest byte.</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Color32 WithAlpha(byte alpha) => this with { A = alpha };

    public float RFloat => R / 255f;

    public float GFloat => G / 255f;

    public float BFloat => B / 255f;

    public float AFloat => A / 255f;

    /// <summary>Channel-wise product, as a tint multiplies an image's colours.</summary>
    public Color32 Multiply(Color32 other) =>
        new((byte)(R * other.R / 255), (byte)(G * other.G / 255), (byte)(B * other.B / 255), (byte)(A * other.A / 255));

    private static byte ToByte(float value)
    {
        // Math.Clamp passes NaN through, so it needs its own result before the cast to byte.
        if (float.IsNaN(value))
        {
            return 0;
        }

        return (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
    }
}
