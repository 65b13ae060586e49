/*
 * Holds the engine to zero managed allocations per frame once it is warm. One test runs a scene
 * whose Busy components use the frame, fixed step, layout, draw and routine callbacks; the other
 * switches a nested tree off and on. Both warm up first and then measure with Allocations.Fewest,
 * so buffers that grow once are not counted.
 */
using Ardentix.Engine;

namespace Ardentix.Tests.Engine;

public class FrameAllocationTests
{
    private sealed class Busy : Component, IDrawable, ILayoutPass
    {
        public int Ticks;

        public void Draw(IDrawSink sink) => sink.FillRect(new RectF(Ticks, 0, 1, 1), Color32.White);

        public void Layout(Scene scene) => Ticks++;

        protected override void OnFirstFrame() => StartRoutine(Sample());

        protected override void OnFixedStep() => Ticks++;

        protected override void OnFrame() => Ticks++;

        private IEnumerator<Wait?> Sample()
        {
            // Made once and yielded again on each round, so the routine itself asks for no new
            // timed wait inside the loop.
            var wait = Wait.Seconds(0.1);
            while (true)
            {
                Ticks++;
                yield return wait;
                yield return Wait.EndOfFrame;
                yield return Wait.FixedStep;
                yield return null;
            }
        }
    }

    private sealed class Plain : Component
    {
    }

    [Fact]
    public void SteadyStateFramesAllocateNothing()
    {
        var scene = new Scene();
        var loop = new FrameLoop(scene);
        var sink = new CountingDrawSink();
        for (var i = 0; i < 50; i++)
        {
            var parent = scene.CreateObject($"p{i}");
            // Only the parent is registered as a layout pass; the child still ticks, draws and
            // runs its routine.
            scene.LayoutPasses.Add(parent.AddComponent<Busy>());
            scene.CreateObject($"c{i}", parent).AddComponent<Busy>();
        }

        // About 3.3 seconds of frames, enough for the 0.1 second routine to go round many times
        // before measuring.
        for (var i = 0; i < 200; i++)
        {
            loop.RunFrame(1.0 / 60, sink);
        }

        // The delegate is created before the first byte count is read, so its own allocation stays
        // out of the result.
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                loop.RunFrame(1.0 / 60, sink);
            }
        }));
    }

    [Fact]
    public void ShowingAndHidingASubtreeAllocatesNothingAfterWarmUp()
    {
        // Three levels with several children each, so nested walks are under way at once.
        var scene = new Scene();
        var loop = new FrameLoop(scene);
        var top = scene.CreateObject("top");
        for (var i = 0; i < 4; i++)
        {
            var mid = scene.CreateObject($"m{i}", top);
            mid.AddComponent<Plain>();
            for (var j = 0; j < 3; j++)
            {
                scene.CreateObject($"l{i}{j}", mid).AddComponent<Plain>();
            }
        }

        loop.RunFrame(1.0 / 60, new CountingDrawSink());
        for (var i = 0; i < 10; i++)
        {
            top.SetActive(false);
            top.SetActive(true);
        }

        // Each round ends with the tree active, so all rounds start from the same state and do the
        // same work.
        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                top.SetActive(false);
                top.SetActive(true);
            }
        }));
    }
}
