/*
 * Builds one scene in memory, runs it unmeasured for a while, then times two loops in each round:
 * whole frames through the frame loop, and draws of the same scene alone. Both loops send their
 * output to one counting sink, which is reset between them. A scripted pointer serves as the
 * scene's input source, so runs don't depend on a real mouse. The fastest round of each loop is
 * reported as key=value lines.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Bench;

/// <summary>
/// Cost of the UI per frame, headless: the widget gallery plus a long scroll list of rows of
/// labels (as the leaderboard builds), with the pointer moving over it. A full frame (layout,
/// pointer routing, drawing) is measured beside drawing alone, so the ratio is what layout and
/// routing add; bytes are counted over the measured frames.
/// </summary>
internal static class UILayoutBench
{
    private const int Rows = 150;
    private const int LabelsPerRow = 7;
    private const int Frames = 2000;
    private const int Rounds = 5;

    public static int Run()
    {
        var scene = new Scene { WindowSize = new Vector2(1920, 1200) };
        var canvas = UIFactory.CreateCanvas(scene);
        UIGallery.Build(canvas);
        var list = UIFactory.CreateScrollView(canvas.Object, "Leaderboard", out var content);
        list.Rect.Place(40, 700, 1200, 90);
        for (var r = 0; r < Rows; r++)
        {
            var row = UIFactory.CreatePanel(content.Object, "Row", UITheme.Current.SurfaceRaised);
            row.Rect.Size = new Vector2(0, 36);
            UIFactory.AddHorizontalLayout(row.Object, 8, UIPadding.Symmetric(12, 0)).ControlChildCrossSize = true;
            for (var c = 0; c < LabelsPerRow; c++)
            {
                // The remainder varies the digits from row to row: row 13 gives 102947 % 100000 =
                // 2947. All cells in a row share the text.
                UIFactory.CreateLabel(row.Object, "Cell", (r * 7919 % 100000).ToString(CultureInfo.InvariantCulture)).Rect.Size = new Vector2(150, 0);
            }
        }

        var pointer = new MovingPointer();
        scene.InputSource = pointer;
        var loop = new FrameLoop(scene);
        var sink = new CountingDrawSink();
        // Unmeasured frames, so that first-use costs such as JIT compilation stay out of the
        // timings.
        for (var f = 0; f < 300; f++)
        {
            loop.RunFrame(1.0 / 60, sink);
        }

        double bestFrame = double.MaxValue, bestDraw = double.MaxValue;
        long bytes = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var f = 0; f < Frames; f++)
            {
                loop.RunFrame(1.0 / 60, sink);
            }

            // The minimum over the rounds drops those slowed by other work on the machine.
            bestFrame = Math.Min(bestFrame, watch.Elapsed.TotalNanoseconds / Frames);
            // Overwritten each round, so the figure printed is the last round's, for this thread
            // only.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            // Without this reset the draw calls of the full frames would be counted too, and
            // dividing by Frames would overstate them.
            sink.Reset();
            watch.Restart();
            for (var f = 0; f < Frames; f++)
            {
                scene.Draw(sink);
            }

            bestDraw = Math.Min(bestDraw, watch.Elapsed.TotalNanoseconds / Frames);
        }

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(ci, $"ui_objects={Count(scene.Root)}"));
        Console.WriteLine(string.Create(ci, $"ui_draw_calls_per_frame={sink.Calls / Frames}"));
        Console.WriteLine(string.Create(ci, $"ui_frame_us={bestFrame / 1000:F1}"));
        Console.WriteLine(string.Create(ci, $"ui_draw_only_us={bestDraw / 1000:F1}"));
        Console.WriteLine(string.Create(ci, $"ui_frame_over_draw={bestFrame / bestDraw:F2}"));
        Console.WriteLine(string.Create(ci, $"ui_bytes_per_frame={(double)bytes / Frames:F1}"));
        return 0;
    }

    /// <summary>
    /// Counts the object itself plus all its descendants, so a leaf gives 1.
    /// </summary>
    private static int Count(SceneObject o)
    {
        var n = 1;
        foreach (var child in o.Children)
        {
            n += Count(child);
        }

        return n;
    }

    private sealed class MovingPointer : IInputSource
    {
        private int _frame;

        public void Poll(InputState state)
        {
            _frame++;
            // The integer remainder comes first, then the float division: frame 120 gives 0.5, so
            // (940, 590), and frame 240 jumps back to (40, 40).
            var t = _frame % 240 / 240f;
            state.SetPointerPosition(new Vector2(40 + (t * 1800), 40 + (t * 1100)));
            if (_frame % 30 == 0)
            {
                // Frame 30 scrolls by -1 and frame 60 by +1, so the steps cancel out instead of
                // drifting to one end.
                state.AddScroll(new Vector2(0, _frame % 60 == 0 ? 1 : -1));
            }
        }
    }
}
