using System.Numerics;

namespace Ardentix.Engine;

/// <summary>
/// Passes every draw on to the real sink and folds it into a fingerprint of the frame, so a host
/// can tell a frame that looks like the one before from one where something moved, and draw a
/// still scene less often.
/// </summary>
public sealed class DrawChangeWatcher(IDrawSink inner) : IDrawSink
{
    private HashCode _frame;
    private int _previous;
    private bool _any;
    private bool _animating;

    public IDrawSink Inner { get; } = inner ?? throw new ArgumentNullException(nameof(inner));

    /// <summary>Ends the frame: true when it drew anything other than the frame before did.</summary>
    public bool EndFrame()
    {
        int fingerprint = _frame.ToHashCode();
        bool changed = !_any || _animating || fingerprint != _previous;
        _previous = fingerprint;
        _any = true;
        _animating = false;
        _frame = default;
        return changed;
    }

    public void FillRect(RectF rect, Color32 color)
    {
        _frame.Add(HashCode.Combine(1, rect, color));
        Inner.FillRect(rect, color);
    }

    public void FillRoundedRect(RectF rect, float radius, Color32 color)
    {
        _frame.Add(HashCode.Combine(2, rect, radius, color));
        Inner.FillRoundedRect(rect, radius, color);
    }

    public void StrokeRect(RectF rect, float thickness, Color32 color)
    {
        _frame.Add(HashCode.Combine(3, rect, thickness, color));
        Inner.StrokeRect(rect, thickness, color);
    }

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color32 color)
    {
        _frame.Add(HashCode.Combine(4, rect, radius, thickness, color));
        Inner.StrokeRoundedRect(rect, radius, thickness, color);
    }

    public void DrawLine(Vector2 start, Vector2 finish, float thickness, Color32 color)
    {
        _frame.Add(HashCode.Combine(5, start, finish, thickness, color));
        Inner.DrawLine(start, finish, thickness, color);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color32 color)
    {
        _frame.Add(HashCode.Combine(6, string.GetHashCode(text, StringComparison.Ordinal), topLeft, fontSize, color));
        Inner.DrawText(text, topLeft, fontSize, color);
    }

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => Inner.MeasureText(text, fontSize);

    public void DrawImage(string imageId, RectF rect, Color32 tint)
    {
        _frame.Add(HashCode.Combine(7, imageId, rect, tint));
        Inner.DrawImage(imageId, rect, tint);
    }

    public void PushClip(RectF rect)
    {
        _frame.Add(HashCode.Combine(8, rect));
        Inner.PushClip(rect);
    }

    public void PopClip()
    {
        _frame.Add(9);
        Inner.PopClip();
    }

    public void DrawParticles(in ParticleDrawRequest request)
    {
        // Particles animate on their own: a frame that draws them always moves.
        _animating = true;
        Inner.DrawParticles(request);
    }
}
