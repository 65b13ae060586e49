/*
 * Each drawing call is appended as one record to a single ordered list, which a test reads back
 * through Calls, or through Texts for the strings alone. Clip pushes and pops are recorded too,
 * with a depth counter beside the list to reject unmatched pops.
 */
using System.Numerics;

namespace Ardentix.Engine;

/// <summary>
/// Records what would be drawn, for headless tests. Text measures 0.5 × font size per character
/// wide and one font size high, so layout in tests is exact.
/// </summary>
public sealed class RecordingDrawSink : IDrawSink
{
    private readonly List<DrawCall> _calls = [];
    /// <summary>
    /// Pushes not yet popped; it cannot go below zero because PopClip throws first.
    /// </summary>
    private int _clipDepth;

    /// <summary>
    /// A live view: a reference kept by a test grows with later drawing and empties on Clear.
    /// </summary>
    public IReadOnlyList<DrawCall> Calls => _calls;

    /// <summary>The texts drawn, in drawing order.</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            // Built afresh on each read, so unlike Calls the result stays unchanged by later
            // drawing.
            var texts = new List<string>();
            foreach (var call in _calls)
            {
                if (call is DrawTextCall text)
                {
                    texts.Add(text.Text);
                }
            }

            return texts;
        }
    }

    /// <summary>
    /// Four characters at size 20 measure 40 by 20; empty text has zero width but keeps its height.
    /// </summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    public void Clear()
    {
        _calls.Clear();
        // Without this reset, a PopClip after Clear could pass with no push in the list.
        _clipDepth = 0;
    }

    public void FillRect(RectF rect, Color32 color) => _calls.Add(new FillRectCall(rect, color));

    public void FillRoundedRect(RectF rect, float radius, Color32 color) => _calls.Add(new FillRoundedRectCall(rect, radius, color));

    public void StrokeRect(RectF rect, float thickness, Color32 color) => _calls.Add(new StrokeRectCall(rect, thickness, color));

    public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color32 color) =>
        _calls.Add(new StrokeRoundedRectCall(rect, radius, thickness, color));

    public void DrawLine(Vector2 start, Vector2 finish, float thickness, Color32 color) => _calls.Add(new DrawLineCall(start, finish, thickness, color));

    /// <summary>
    /// A span cannot be kept in the list, so the characters are copied to a string.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color32 color) =>
        _calls.Add(new DrawTextCall(text.ToString(), topLeft, fontSize, color));

    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => Measure(text, fontSize);

    public void DrawImage(string imageId, RectF rect, Color32 tint) => _calls.Add(new DrawImageCall(imageId, rect, tint));

    public void PushClip(RectF rect)
    {
        _clipDepth++;
        _calls.Add(new PushClipCall(rect));
    }

    public void PopClip()
    {
        // Checked before any change, so a rejected pop leaves the depth and the list as they were.
        if (_clipDepth == 0)
        {
            throw new InvalidOperationException("PopClip without a matching PushClip.");
        }

        _clipDepth--;
        _calls.Add(new PopClipCall());
    }

    public void DrawParticles(in ParticleDrawRequest request) => _calls.Add(new DrawParticlesCall(request));
}
