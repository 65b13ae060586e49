using System.Numerics;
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

    private sealed class NullSink : IDrawSink
    {
        public void FillRect(RectF rect, Color32 color)
        {
        }

        public void FillRoundedRect(RectF rect, float radius, Color32 color)
        {
        }

        public void StrokeRect(RectF rect, float thickness, Color32 color)
        {
        }

        public void StrokeRoundedRect(RectF rect, float radius, float thickness, Color32 color)
        {
        }

        public void DrawLine(Vector2 from, Vector2 to, float thickness, Color32 color)
        {
        }

        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float fontSize, Color32 color)
        {
        }

        public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => Vector2.Zero;

        public void DrawImage(string imageId, RectF rect, Color32 tint)
        {
        }

        public void PushClip(RectF rect)
        {
        }

        public void PopClip()
        {
        }

        public void DrawParticles(in ParticleDrawRequest request)
        {
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var scene = new Scene();
        var loop = new FrameLoop(scene);
        var sink = new NullSink();
        for (var i = 0; i < 50; i++)
        {
            var parent = scene.CreateObject($"p{i}");
            scene.LayoutPasses.Add(parent.AddComponent<Busy>());
            scene.CreateObject($"c{i}", parent).AddComponent<Busy>();
        }

        for (var i = 0; i < 200; i++)
        {
            loop.RunFrame(1.0 / 60, sink);
        }

        Assert.Equal(0, Allocations.Fewest(() =>
        {
            for (var i = 0; i < 1000; i++)
            {
                loop.RunFrame(1.0 / 60, sink);
            }
        }));
    }

    [Fact]
    public void Showing_and_hiding_a_subtree_allocates_nothing_after_warm_up()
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

        loop.RunFrame(1.0 / 60, new NullSink());
        for (var i = 0; i < 10; i++)
        {
            top.SetActive(false);
            top.SetActive(true);
        }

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
