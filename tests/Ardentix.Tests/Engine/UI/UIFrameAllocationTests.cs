using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Engine.UI;

public class UIFrameAllocationTests
{
    /// <summary>Presses and drags across the gallery's widgets in a loop, allocating nothing itself.</summary>
    private sealed class ScriptedPointer : IInputSource
    {
        // Press at the first point, drag to the second, release: slider, tabs, toggle, dropdown and
        // an entry, text input, scroll view drag. (Not the popup: showing and hiding a subtree with
        // children rents from the shared array pool, which can allocate when the thread changes core.)
        private static readonly (Vector2 From, Vector2 To)[] Gestures =
        [
            (new(100, 368), new(400, 368)),
            (new(256, 213), new(256, 213)),
            (new(50, 293), new(50, 293)),
            (new(140, 441), new(140, 441)),
            (new(140, 604), new(140, 604)),
            (new(500, 441), new(500, 441)),
            (new(900, 500), new(900, 380)),
            (new(403, 213), new(403, 213)),
        ];

        private int _frame;

        public static int GestureCount => Gestures.Length;

        public void Poll(InputState state)
        {
            var (from, to) = Gestures[_frame / 24 % Gestures.Length];
            var step = _frame % 24;
            _frame++;
            state.SetPointerPosition(step < 4 ? from : Vector2.Lerp(from, to, Math.Min(1, (step - 4) / 12f)));
            state.SetPointerButton(step is >= 4 and < 18);
            if (step == 20)
            {
                state.AddScroll(new Vector2(0, _frame % 48 < 24 ? 1 : -1));
            }
        }
    }

    [Fact]
    public void TheGalleryAllocatesNothingPerFrameWhileItsWidgetsArePressedAndDragged()
    {
        var bed = new UITestBed();
        UIGallery.Build(bed.Canvas);
        var clock = UIFactory.CreateLabel(bed.Root, "Clock", "0:00");
        var buffer = new char[8];
        var sink = new CountingDrawSink();
        bed.Scene.InputSource = new ScriptedPointer();

        void Frame(int i)
        {
            // A label updated every frame from a reused buffer.
            (i / 30 % 60).TryFormat(buffer, out var written);
            clock.SetText(buffer.AsSpan(0, written));
            bed.Host.Loop.RunFrame(1.0 / 60, sink);
        }

        // Whole rounds of gestures: two to warm up, five measured.
        var round = 24 * ScriptedPointer.GestureCount;
        for (var i = 0; i < 2 * round; i++)
        {
            Frame(i);
        }

        // Each measured run plays whole rounds, so the slider ends where it does after any round.
        var next = 2 * round;
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var end = next + 5 * round; next < end; next++)
            {
                Frame(next);
            }
        }));
        Assert.Equal(8, bed.Scene.Find("Canvas/Gallery/Left/SliderRow/Threads")!.GetComponent<Slider>()!.Value);
        Assert.True(bed.Scene.Find("Canvas/Gallery/Left/Tabs/RatingTab")!.GetComponent<Toggle>()!.IsOn);
        Assert.Equal(3, bed.Scene.Find("Canvas/Gallery/Left/Inputs/Sampling")!.GetComponent<Dropdown>()!.Value);
    }
}
