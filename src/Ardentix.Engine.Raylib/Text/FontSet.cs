/*
 * Draws and measures text through raylib, with a separately rasterised font for each whole pixel
 * size. Draw and Measure both convert the requested size to framebuffer pixels and ask Get for a
 * font, which is reused, loaded or, once the cache is full, replaced by the nearest loaded size.
 * They share one UTF-8 buffer, so encoded text lasts only until the next call. Fonts hold GPU
 * textures, so Dispose has to run while raylib's window is still open.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib.Text;

/// <summary>
/// One font file rasterised at each pixel size the UI asks for (in framebuffer pixels, so text
/// stays sharp on a high-DPI screen), loaded on first use and kept.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    private const int MinPixels = 6;
    private const int MaxPixels = 160;
    private const int MaxSizes = 32;

    private readonly string? _path;
    private readonly byte[]? _pathBytes;
    /// <summary>
    /// Indexed directly by pixel size, hence the extra slot that makes MaxPixels itself a valid
    /// index; null means not loaded.
    /// </summary>
    private readonly Font?[] _bySize = new Font?[MaxPixels + 1];
    private readonly List<int> _loaded = [];
    private readonly Utf8Buffer _utf8 = new();

    public FontSet(string? path)
    {
        _path = path;
        if (path != null)
        {
            // raylib reads the path as a C string, so the terminating zero has to be in the bytes.
            _pathBytes = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        }
    }

    /// <summary>The font file in use, or null for raylib's built-in font.</summary>
    public string? Path => _path;

    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color color)
    {
        if (text.IsEmpty || fontSize <= 0)
        {
            return;
        }
        float scale = PixelScale();
        Font font = Get(fontSize * scale);
        // Snap to whole framebuffer pixels so glyphs land 1:1 on the pixel grid.
        var position = new Vector2(MathF.Round(topLeft.X * scale) / scale, MathF.Round(topLeft.Y * scale) / scale);
        byte[] bytes = _utf8.Encode(text);
        fixed (byte* p = bytes)
        {
            RL.DrawTextEx(font, (sbyte*)p, position, fontSize, 0, color);
        }
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (text.IsEmpty || fontSize <= 0)
        {
            return new Vector2(0, Math.Max(0, fontSize));
        }
        Font font = Get(fontSize * PixelScale());
        byte[] bytes = _utf8.Encode(text);
        fixed (byte* p = bytes)
        {
            return RL.MeasureTextEx(font, (sbyte*)p, fontSize, 0);
        }
    }

    public void Dispose()
    {
        foreach (int size in _loaded)
        {
            // raylib owns its default font, and Load may have stored it under several sizes, so it
            // is recognised by texture id and not unloaded.
            if (_bySize[size] is Font font && font.Texture.Id != RL.GetFontDefault().Texture.Id)
            {
                RL.UnloadFont(font);
            }
            _bySize[size] = null;
        }
        _loaded.Clear();
    }

    private static float PixelScale()
    {
        int screen = RL.GetScreenHeight();
        // A render height of 1440 on a screen height of 720 gives 2, so text of size 14 uses the
        // 28-pixel font.
        return screen > 0 ? Math.Max(1f, RL.GetRenderHeight() / (float)screen) : 1f;
    }

    private Font Get(float pixels)
    {
        int size = Math.Clamp((int)MathF.Round(pixels), MinPixels, MaxPixels);
        if (_bySize[size] is Font cached)
        {
            return cached;
        }
        if (_loaded.Count >= MaxSizes)
        {
            return Nearest(size);
        }
        Font font = Load(size);
        _bySize[size] = font;
        _loaded.Add(size);
        return font;
    }

    private Font Load(int size)
    {
        if (_pathBytes == null)
        {
            return RL.GetFontDefault();
        }
        int[] codepoints = GlyphSet.Codepoints;
        Font font;
        fixed (byte* path = _pathBytes)
        fixed (int* cps = codepoints)
        {
            font = RL.LoadFontEx((sbyte*)path, size, cps, codepoints.Length);
        }
        // Get caches this fallback too, so a size that failed to load is not tried again on each
        // draw.
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            return RL.GetFontDefault();
        }
        // Bilinear keeps text smooth where a size is drawn scaled (the size cache is full).
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private Font Nearest(int size)
    {
        int best = _loaded[0];
        foreach (int loaded in _loaded)
        {
            // The strict comparison keeps the earlier loaded size on a tie: with 20 loaded before
            // 24, a request for 22 gets 20.
            if (Math.Abs(loaded - size) < Math.Abs(best - size))
            {
                best = loaded;
            }
        }
        return _bySize[best]!.Value;
    }
}
