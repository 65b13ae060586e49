/*
 * Writes a row-major array of packed pixels as a PNG without an alpha channel and returns its
 * path, creating the folder if needed and replacing an earlier capture of the same name.
 */
using BigGustave;

namespace Ardentix.WindowTests;

/// <summary>Window captures saved as PNG files beside the test assembly, for a person to look at.</summary>
public static class Screenshots
{
    public static string Folder { get; } = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static string Save(string name, (int Width, int Height, uint[] Pixels) capture)
    {
        Directory.CreateDirectory(Folder);
        var builder = PngBuilder.Create(capture.Width, capture.Height, false);
        for (var y = 0; y < capture.Height; y++)
        {
            for (var x = 0; x < capture.Width; x++)
            {
                var p = capture.Pixels[(y * capture.Width) + x];
                // Red sits in bits 16 to 23, green in 8 to 15, blue in 0 to 7: 0x336699 gives
                // 0x33, 0x66 and 0x99.
                builder.SetPixel((byte)(p >> 16), (byte)(p >> 8), (byte)p, x, y);
            }
        }

        var path = Path.Combine(Folder, name + ".png");
        using var file = File.Create(path);
        builder.Save(file);
        return path;
    }
}
