using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.Raylib.Particles;

namespace Ardentix.Bench;

/// <summary>The particle body alone in a bare window, uncapped, at the GPU screen's smallest and largest counts.</summary>
internal static class ParticlesBench
{
    public static int Run()
    {
        using var display = BenchDisplay.Ensure();
        var viewport = new RectF(0, 0, 1280, 800);
        var c = CultureInfo.InvariantCulture;
        foreach (var count in new[] { 1, 10_000, 40_000 })
        {
            var fps = ParticleBaseline.MeasureUncappedFps(count, viewport);
            Console.WriteLine(string.Create(c, $"bare_particles_{count}_fps={fps:F1}"));
        }

        return 0;
    }
}
