/*
 * Times the engine's frame loop against a hand-written loop over the same number of components and
 * prints both costs with their ratio. Run builds the scene and the bare list, warms both up, then
 * measures one after the other in each round on the calling thread. Work is driven by the engine
 * and BareWork by BareFrame; both bump a counter and draw it into the one shared sink.
 */
using System.Diagnostics;
using System.Globalization;
using Ardentix.Engine;

namespace Ardentix.Bench;

/// <summary>
/// Cost of one engine frame for a scene of busy components (frame and fixed-step handlers, a timed
/// routine each, a draw each), beside a bare loop making the same number of virtual calls.
/// </summary>
internal static class FrameLoopBench
{
    private const int Components = 2000;
    private const int Frames = 3000;
    private const int Rounds = 5;

    public static int Run()
    {
        var scene = new Scene();
        var loop = new FrameLoop(scene);
        var sink = new CountingDrawSink();
        var bare = new List<IBareWork>(Components);
        for (var i = 0; i < Components; i++)
        {
            // Every tenth object hangs from the root and the nine after it from that object, so
            // 2000 components form 200 groups. i = 0 takes the root branch, which gives
            // Children[^1] something to find at i = 1.
            var parent = i % 10 == 0 ? scene.Root : scene.Root.Children[^1];
            scene.CreateObject("o", parent).AddComponent<Work>();
            bare.Add(new BareWork());
        }

        Warm(loop, sink, bare);
        double best = double.MaxValue, bestBare = double.MaxValue;
        long bytes = 0;
        for (var r = 0; r < Rounds; r++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (var f = 0; f < Frames; f++)
            {
                loop.RunFrame(1.0 / 60, sink);
            }

            // The fastest round is kept, as other load on the machine only adds time. The byte
            // count is overwritten instead, so the last round's is the one printed.
            best = Math.Min(best, watch.Elapsed.TotalNanoseconds / Frames);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            watch.Restart();
            for (var f = 0; f < Frames; f++)
            {
                BareFrame(bare, sink);
            }

            bestBare = Math.Min(bestBare, watch.Elapsed.TotalNanoseconds / Frames);
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"components={Components}"));
        Console.WriteLine(string.Create(c, $"engine_frame_us={best / 1000:F1}"));
        Console.WriteLine(string.Create(c, $"bare_calls_frame_us={bestBare / 1000:F1}"));
        Console.WriteLine(string.Create(c, $"engine_over_bare={best / bestBare:F2}"));
        Console.WriteLine(string.Create(c, $"engine_bytes_per_frame={(double)bytes / Frames:F1}"));
        return 0;
    }

    private static void Warm(FrameLoop loop, CountingDrawSink sink, List<IBareWork> bare)
    {
        // 300 frames of 1/60 s span 5 s, so the half-second routine resumes several times before
        // timing begins.
        for (var f = 0; f < 300; f++)
        {
            loop.RunFrame(1.0 / 60, sink);
            BareFrame(bare, sink);
        }
    }

    // Roughly what a frame of the engine does per component: a fixed step most frames, a frame
    // call, a routine check and a draw.
    private static void BareFrame(List<IBareWork> bare, CountingDrawSink sink)
    {
        // The two passes make three interface calls per component, 6000 a frame for 2000
        // components.
        for (var i = 0; i < bare.Count; i++)
        {
            bare[i].Step();
        }

        for (var i = 0; i < bare.Count; i++)
        {
            bare[i].Step();
            bare[i].Draw(sink);
        }
    }

    private sealed class Work : Component, IDrawable
    {
        private int _ticks;

        public void Draw(IDrawSink sink) => sink.FillRect(new RectF(_ticks, 0, 1, 1), Color32.White);

        protected override void OnFirstFrame() => StartRoutine(Tick());

        protected override void OnFixedStep() => _ticks++;

        protected override void OnFrame() => _ticks++;

        private IEnumerator<Wait?> Tick()
        {
            // One wait is made and yielded again on each pass, and the endless loop keeps the
            // routine alive through the whole measurement.
            var wait = Wait.Seconds(0.5);
            while (true)
            {
                _ticks++;
                yield return wait;
            }
        }
    }

    private interface IBareWork
    {
        void Step();

        void Draw(IDrawSink sink);
    }

    private sealed class BareWork : IBareWork
    {
        private int _ticks;

        public void Step() => _ticks++;

        public void Draw(IDrawSink sink) => sink.FillRect(new RectF(_ticks, 0, 1, 1), Color32.White);
    }
}
