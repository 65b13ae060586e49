using System.Numerics;

namespace Ardentix.Engine;

/// <summary>
/// Runs a scene without a window for tests: frames are stepped with exact deltas, input is
/// scripted, draws can be recorded, and exceptions from components reach the caller.
/// </summary>
public sealed class HeadlessHost
{
    public const double DefaultDelta = 1.0 / 60;

    public HeadlessHost()
    {
        Scene = new Scene();
        Loop = new FrameLoop(Scene);
        Input = new HeadlessInputSource();
        Scene.InputSource = Input;
    }

    public Scene Scene { get; }

    public FrameLoop Loop { get; }

    public HeadlessInputSource Input { get; }

    /// <summary>When set, each frame draws into it after clearing it, so it holds the last frame's draws.</summary>
    public RecordingDrawSink? DrawSink { get; set; }

    /// <summary>Starts recording draws (if not already) and returns the recorder.</summary>
    public RecordingDrawSink RecordDraws() => DrawSink ??= new RecordingDrawSink();

    public void Step(double dt = DefaultDelta)
    {
        DrawSink?.Clear();
        Loop.RunFrame(dt, DrawSink);
    }

    public void StepFrames(int n, double dt = DefaultDelta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        for (var i = 0; i < n; i++)
        {
            Step(dt);
        }
    }

    /// <summary>Steps frames of <paramref name="dt"/> until exactly <paramref name="seconds"/> have passed; the last frame is shorter when needed.</summary>
    public void StepSeconds(double seconds, double dt = DefaultDelta)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(dt);
        var left = seconds;
        while (left > FrameTime.Tolerance)
        {
            var step = Math.Min(dt, left);
            Step(step);
            left -= step;
        }
    }

    /// <summary>Steps until <paramref name="condition"/> holds (checked before each frame); false if it still does not after <paramref name="maxFrames"/> frames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000, double dt = DefaultDelta)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step(dt);
        }

        return condition();
    }

    public void PointerMove(Vector2 position) => Input.PointerMove(position);

    public void PointerDown() => Input.PointerDown();

    public void PointerUp() => Input.PointerUp();

    public void Click(Vector2 position) => Input.Click(position);

    public void Scroll(Vector2 delta) => Input.Scroll(delta);

    public void PressKey(Key key) => Input.PressKey(key);

    public void TypeText(string text) => Input.TypeText(text);
}
