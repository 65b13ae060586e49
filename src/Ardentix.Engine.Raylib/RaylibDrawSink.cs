using System.Numerics;
using Ardentix.Engine.Raylib.Particles;
using Ardentix.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// Turns the engine's draw calls into raylib calls. Holds fonts, textures and the particle
/// renderer; allocates nothing per call once every font size and image has been seen.
/// </summary>
public sealed class RaylibDrawSink : IDrawSink, IDisposable
{
    private const int MaxClipDepth = 64;

    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private readonly RectF[] _clips = new RectF[MaxClipDepth];
    private int _clipDepth;
    private ParticleRenderer? _particles;

    /// <param name="fontPath">The font file, or null for raylib's built-in font.</param>
    /// <param name="imagesRoot">The folder image ids are resolved in.</param>
    public RaylibDrawSink(string? fontPath, string imagesRoot)
    {
        _fonts = new FontSet(fontPath);
        _textures = new TextureCache(imagesRoot);
    }

    /// <summary>The font file text is drawn with, or null for raylib's built-in font.</summary>
    public string? FontPath => _fonts.Path;

    /// <summary>False when the driver cannot run the particle shader; particles are skipped then.</summary>
    public bool ParticlesAvailable => (_particles ??= new ParticleRenderer()).IsAvailable;

    public void FillRect(RectF rect, Color32 color) => RL.DrawRectangleRec(ToRectangle(rect), ToColor(color));

    public void FillRoundedRect(RectF rect, float radius, Color32 color)
    {
        float shortest = Math.Min(rect.Width, rect.Height);
        if (radius <= 0 || shortest <= 0)
        {
            FillRect(rect, color);
            return;
        }
        float roundness = Math.Clamp(2f * radius / shortest, 0f, 1f);
        // Segments per corner from the radius in framebuffer pixels, so a round handle stays round on a high-DPI screen.
        float radiusPixels = Math.Min(radius, shortest / 2) * PixelScale();
        int segments = Math.Clamp((int)MathF.Ceiling(radiusPixels * 0.5f), 4, 32);
        RL.DrawRectangleRounded(ToRectangle(rect), roundness, segments, ToColor(color));
    }

    public void StrokeRect(RectF rect, float thickness, Color32 color) =>
        RL.DrawRectangleLinesEx(ToRectangle(rect), thickness, ToColor(color));

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color32 color)
    {
        float shortest = Math.Min(rect.Width, rect.Height);
        if (radius <= 0 || shortest <= 0)
        {
            StrokeRect(rect, thickness, color);
            return;
        }
        // raylib strokes outside the rectangle's edge; inset so the outline stays inside it, as StrokeRect does.
        var inner = rect.Inset(thickness);
        float innerShortest = Math.Min(inner.Width, inner.Height);
        if (innerShortest <= 0)
        {
            FillRoundedRect(rect, radius, color);
            return;
        }
        float innerRadius = Math.Max(0, radius - thickness);
        float roundness = Math.Clamp(2f * innerRadius / innerShortest, 0f, 1f);
        float radiusPixels = Math.Min(radius, shortest / 2) * PixelScale();
        int segments = Math.Clamp((int)MathF.Ceiling(radiusPixels * 0.5f), 4, 32);
        RL.DrawRectangleRoundedLinesEx(ToRectangle(inner), roundness, segments, thickness, ToColor(color));
    }

    public void DrawLine(Vector2 start, Vector2 finish, float thickness, Color32 color) =>
        RL.DrawLineEx(start, finish, thickness, ToColor(color));

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color32 color) =>
        _fonts.Draw(text, topLeft, fontSize, ToColor(color));

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => _fonts.Measure(text, fontSize);

    public void DrawImage(string imageId, RectF rect, Color32 tint)
    {
        Texture2D texture = _textures.Get(imageId);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        RL.DrawTexturePro(texture, source, ToRectangle(rect), Vector2.Zero, 0, ToColor(tint));
    }

    public void PushClip(RectF rect)
    {
        RectF clip = _clipDepth == 0 ? rect : Intersect(_clips[_clipDepth - 1], rect);
        if (_clipDepth < MaxClipDepth)
        {
            _clips[_clipDepth] = clip;
        }
        _clipDepth++;
        ApplyClip();
    }

    public void PopClip()
    {
        if (_clipDepth == 0)
        {
            return;
        }
        _clipDepth--;
        ApplyClip();
    }

    public void DrawParticles(in ParticleDrawRequest request)
    {
        _particles ??= new ParticleRenderer();
        PushClip(request.Viewport);
        if (request.Orientation == default)
        {
            _particles.Draw(request.Count, request.Viewport, request.Yaw, request.Pitch, request.Time, request.Color);
        }
        else
        {
            _particles.Draw(request.Count, request.Viewport, request.Orientation, request.Time, request.Color);
        }
        PopClip();
    }

    /// <summary>Drops any clip left pushed at the end of a frame so the next frame starts unclipped.</summary>
    internal void EndFrame()
    {
        if (_clipDepth != 0)
        {
            _clipDepth = 0;
            RL.EndScissorMode();
        }
    }

    public void Dispose()
    {
        _particles?.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
    }

    private void ApplyClip()
    {
        if (_clipDepth == 0)
        {
            RL.EndScissorMode();
            return;
        }
        RectF clip = _clips[Math.Min(_clipDepth, MaxClipDepth) - 1];
        int x = (int)MathF.Floor(clip.X);
        int y = (int)MathF.Floor(clip.Y);
        int right = (int)MathF.Ceiling(clip.X + clip.Width);
        int bottom = (int)MathF.Ceiling(clip.Y + clip.Height);
        RL.BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private static float PixelScale()
    {
        int screen = RL.GetScreenHeight();
        return screen > 0 ? Math.Max(1f, RL.GetRenderHeight() / (float)screen) : 1f;
    }

    private static RectF Intersect(RectF a, RectF b)
    {
        float left = Math.Max(a.X, b.X);
        float top = Math.Max(a.Y, b.Y);
        float right = Math.Min(a.X + a.Width, b.X + b.Width);
        float bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new RectF(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private static Rectangle ToRectangle(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static Color ToColor(Color32 color) => new(color.R, color.G, color.B, color.A);
}
