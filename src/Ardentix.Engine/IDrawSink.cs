using System.Numerics;

namespace Ardentix.Engine;

/// <summary>Where the scene's visuals go: the window's renderer, or a recorder in tests. Coordinates are window pixels.</summary>
public interface IDrawSink
{
    void FillRect(RectF rect, Color32 color);

    void FillRoundedRect(RectF rect, float radius, Color32 color);

    void StrokeRect(RectF rect, float thickness, Color32 color);

    /// <summary>An outline with rounded corners, drawn inside the edge; the inside stays untouched.</summary>
    void StrokeRoundedRect(RectF rect, float radius, float thickness, Color32 color);

    void DrawLine(Vector2 start, Vector2 finish, float thickness, Color32 color);

    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color32 color);

    Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize);

    void DrawImage(string imageId, RectF rect, Color32 tint);

    /// <summary>Restricts drawing to <paramref name="rect"/> (intersected with any enclosing clip) until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();

    void DrawParticles(in ParticleDrawRequest request);
}
