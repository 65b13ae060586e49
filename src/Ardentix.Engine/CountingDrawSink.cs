using System.Numerics;

namespace Ardentix.Engine;

/// <summary>
/// Draws nothing and only counts the calls, for allocation tests and benchmarks where a recorder's
/// own lists would be measured too. Text measures as in <see cref="RecordingDrawSink"/>.
/// </summary>
public sealed class CountingDrawSink : IDrawSink
{
    public long Calls { get; private set; }

    public void Reset() => Calls = 0;

    public void FillRect(RectF rect, Color32 color) => Calls++;

    public void FillRoundedRect(RectF rect, float radius, Color32 color) => Calls++;

    public void StrokeRect(RectF rect, float thickness, Color32 color) => Calls++;

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color32 color) => Calls++;

    public void DrawLine(Vector2 start, Vector2 finish, float thickness, Color32 color) => Calls++;

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color32 color) => Calls++;

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => RecordingDrawSink.Measure(text, fontSize);

    public void DrawImage(string imageId, RectF rect, Color32 tint) => Calls++;

    public void PushClip(RectF rect) => Calls++;

    public void PopClip() => Calls++;

    public void DrawParticles(in ParticleDrawRequest request) => Calls++;
}
