/*
 * Checks the conversion from a percentage, or from hue, saturation and lightness, to an RGBA
 * vector. The expected components are worked out by hand and compared within 0.0001, since the
 * conversion is done in floats.
 */
using System.Numerics;
using Ardentix.Graph;

namespace Ardentix.Tests.Graph;

public class ColorConvertorTests
{
    public static TheoryData<int, float, float, float> Colours => new()
    {
        { 0, 1f, 0f, 0f },      // red
        { 25, 1f, 0.5f, 0f },   // orange
        { 50, 1f, 1f, 0f },     // yellow
        { 66, 0.68f, 1f, 0f },  // the colour of a bar at two thirds
        { 100, 0f, 1f, 0f },    // green
        { 150, 0f, 1f, 1f },    // beyond green: cyan, not clamped
        { -10, 1f, -0.2f, 0f }, // negative hue: components leave 0..1, not clamped
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void PercentagesMapAlongTheHueCircle(int percent, float r, float g, float b)
    {
        // A percent is 1.2 degrees of hue. 66 gives 79.2 degrees, where green is full and red
        // falls: 2 - 79.2 / 60 = 0.68.
        Vector4 colour = ColorConvertor.GetValueColor(percent);

        Assert.Equal(r, colour.X, 0.0001f);
        Assert.Equal(g, colour.Y, 0.0001f);
        Assert.Equal(b, colour.Z, 0.0001f);
        Assert.Equal(1f, colour.W);
    }

    [Theory]
    [InlineData(210f, 0f, 0.5f, 1f)]  // 180..240
    [InlineData(270f, 0.5f, 0f, 1f)] // 240..300
    [InlineData(330f, 1f, 0f, 0.5f)] // 300..360
    public void UpperSextantsFollowTheStandardConversion(float hue, float r, float g, float b)
    {
        // Full saturation at lightness 0.5 gives a chroma of 1 and no offset. At 210 degrees, 210
        // / 60 = 3.5, half way through its sextant, so green is 0.5.
        Vector4 colour = ColorConvertor.HSLToRGB(hue, 1f, 0.5f);

        Assert.Equal(new Vector4(r, g, b, 1f), colour, new ToleranceComparer());
    }

    [Fact]
    public void LightnessAndSaturationShiftAllComponents()
    {
        // Grey: no chroma, every component equals the lightness.
        Assert.Equal(new Vector4(0.25f, 0.25f, 0.25f, 1f), ColorConvertor.HSLToRGB(90f, 0f, 0.25f), new ToleranceComparer());
        // Light red: C = 0.5, m = 0.5.
        Assert.Equal(new Vector4(1f, 0.5f, 0.5f, 1f), ColorConvertor.HSLToRGB(0f, 1f, 0.75f), new ToleranceComparer());
    }

    private sealed class ToleranceComparer : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 x, Vector4 y) => Vector4.Distance(x, y) < 0.0001f;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so a constant is the hash that
        /// keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
