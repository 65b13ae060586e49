using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

/// <summary>A headless host with a canvas at the reference size; steps frames and presses through the real input path.</summary>
internal sealed class UITestBed
{
    public UITestBed(float width = 1280, float height = 800)
    {
        Host.Scene.WindowSize = new Vector2(width, height);
        Canvas = UIFactory.CreateCanvas(Host.Scene);
    }

    public HeadlessHost Host { get; } = new();

    public UICanvas Canvas { get; }

    public SceneObject Root => Canvas.Object;

    public Scene Scene => Host.Scene;

    public RecordingDrawSink Draws => Host.RecordDraws();

    public void Step(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Press and release at a point (layout units equal pixels at the reference size), stepping until both landed.</summary>
    public void Click(Vector2 point)
    {
        Host.Click(point);
        Host.StepFrames(2);
    }

    public void Click(UIRect rect) => Click(rect.WorldRect.Center);

    /// <summary>Press at <paramref name="from"/>, move in steps to <paramref name="to"/>, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Host.PointerMove(from);
        Host.PointerDown();
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Host.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }

        Host.PointerUp();
        Step();
    }
}
