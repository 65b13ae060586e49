using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.Raylib.Particles;

namespace Ardentix.Bench;

/// <summary>
/// The particle body alone in a bare window, uncapped, from the GPU screen's smallest to its
/// largest count: the frame rate, the pixels each frame is designed to shade and the pixels the
/// driver counted shading (fragment-shader invocations), side by side.
/// </summary>
internal static class ParticlesBench
{
    public static int Run()
    {
        using var display = BenchDisplay.Ensure();
        var viewport = new RectF(0, 0, 1280, 800);
        var c = CultureInfo.InvariantCulture;
        foreach (var count in new[] { 1, 1_000, 10_000, 40_000 })
        {
            var result = ParticleBaseline.Measure(count, viewport, warmupFrames: BenchOptions.Pick(30, 5), frames: BenchOptions.Pick(300, 30), maxSeconds: BenchOptions.Pick(8, 2));
            Console.WriteLine(string.Create(c, $"bare_particles_{count}_fps={result.Fps:F1}"));
            Console.WriteLine(string.Create(c, $"particles_{count}_design_pixels_per_frame={ParticleCost.DesignPixelsPerFrame(count)}"));
            Console.WriteLine(string.Create(c, $"particles_{count}_shaded_pixels_per_frame={result.ShadedPixels}"));
            Console.WriteLine(string.Create(c, $"particles_{count}_gpixel_per_s={result.ShadedPixels * result.Fps / 1e9:F3}"));
        }

        Console.WriteLine(string.Create(c, $"particles_max_design_gpixel_at_144_fps={ParticleCost.DesignPixelsPerFrame(40_000) * 144 / 1e9:F2}"));
        return 0;
    }
}
