using System.Diagnostics;
using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.UI;

namespace Ardentix.Bench;

/// <summary>
/// The widget gallery in the real window, uncapped: frames per second and the managed bytes the
/// frame thread allocates per frame once every font size and image has been loaded.
/// </summary>
internal static class GalleryBench
{
    private static int WarmupFrames => BenchOptions.Pick(300, 30);
    private static int MeasuredFrames => BenchOptions.Pick(1200, 60);

    public static int Run()
    {
        using var display = BenchDisplay.Ensure();
        using var host = RaylibHost.Open(RaylibHostOptions.Parse([], out _), Console.Error, Environment.Exit);
        if (host is null)
        {
            return 2;
        }

        var scene = new Scene();
        var canvas = UIFactory.CreateCanvas(scene);
        UIGallery.Build(canvas);
        canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
        scene.Time.TargetFrameRate = -1;
        long startBytes = 0;
        long bytes = 0;
        var watch = new Stopwatch();
        host.Run(new FrameLoop(scene), afterFrame: frame =>
        {
            if (frame == WarmupFrames)
            {
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                watch.Start();
            }
            else if (frame == WarmupFrames + MeasuredFrames)
            {
                // Read before anything else runs: the figure is the frames' own allocation.
                bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
                watch.Stop();
                scene.RequestQuit();
            }
        });

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"gallery_renderer={host.GraphicsDeviceName}"));
        Console.WriteLine(string.Create(c, $"gallery_frames={MeasuredFrames}"));
        Console.WriteLine(string.Create(c, $"gallery_fps={MeasuredFrames / watch.Elapsed.TotalSeconds:F1}"));
        Console.WriteLine(string.Create(c, $"gallery_bytes_per_frame={(double)bytes / MeasuredFrames:F1}"));
        return 0;
    }
}
