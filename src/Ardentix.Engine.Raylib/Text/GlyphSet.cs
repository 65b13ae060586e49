namespace Ardentix.Engine.Raylib.Text;

/// <summary>
/// The characters the app's fonts are rasterised with. Anything else draws as "?".
/// </summary>
internal static class GlyphSet
{
    private static readonly int[] Extra =
    [
        0x2021, // ‡
        0x2022, // •
        0x2030, // ‰
        0x2013, 0x2014, // – —
        0x2018, 0x2019, 0x201C, 0x201D, // ‘ ’ “ ”
        0x2026, // …
        0x20AC, // €
        0x2122, // ™
        0x2190, 0x2191, 0x2192, 0x2193, // ← ↑ → ↓
        0x2212, // −
        0x2264, 0x2265, // ≤ ≥
        0x00D7, // ×
    ];

    /// <summary>Printable ASCII, Latin-1 (with ¿ ¡ § ¶ °), the Greek capitals and a few symbols.</summary>
    public static int[] Codepoints { get; } = Build();

    private static int[] Build()
    {
        var list = new List<int>(400);
        for (int c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (int c = 0xA0; c <= 0xFF; c++)
        {
            list.Add(c);
        }
        for (int c = 0x391; c <= 0x3A9; c++)
        {
            if (c != 0x3A2) // no capital final sigma exists
            {
                list.Add(c);
            }
        }
        foreach (int c in Extra)
        {
            if (!list.Contains(c))
            {
                list.Add(c);
            }
        }
        return [.. list];
    }
}
