using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib.Particles;

/// <summary>What the particle body alone costs: its uncapped frame rate and the pixels it shades a frame.</summary>
/// <param name="Fps">Frames per second, uncapped.</param>
/// <param name="ShadedPixels">
/// Fragment-shader invocations of one frame's particle draw as the driver counts them; -1 when
/// the driver has no pipeline statistics.
/// </param>
public readonly record struct ParticleBaselineResult(double Fps, long ShadedPixels);

/// <summary>
/// The particle body alone in a bare window, uncapped: the frame rate the GPU screen is compared
/// with, since nothing of the app runs beside it.
/// </summary>
public static class ParticleBaseline
{
    private const string PipelineStatistics = "GL_ARB_pipeline_statistics_query";

    /// <summary>
    /// Opens a bare window of <paramref name="width"/>×<paramref name="height"/>, draws
    /// <paramref name="count"/> particles into <paramref name="viewport"/> (the whole window when
    /// null) as fast as it can, and measures <paramref name="frames"/> frames after
    /// <paramref name="warmupFrames"/>, each phase ending early once it has taken
    /// <paramref name="maxSeconds"/> (a software renderer may draw a few frames a second). The
    /// last warm-up frame counts the pixels shaded. The window is closed again before it returns.
    /// </summary>
    public static ParticleBaselineResult Measure(int count, RectF? viewport = null, int width = 1280, int height = 800, int warmupFrames = 60, int frames = 600, double maxSeconds = 10)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(warmupFrames, 1);
        // Held until the window has its own connection: an X server left without clients resets.
        using (HeldDisplay? display = DisplayCheck.Hold(out string message))
        {
            if (display is null)
            {
                throw new InvalidOperationException(message);
            }
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.HighDpiWindow);
            RL.InitWindow(width, height, "Ardentix particle baseline");
        }
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The particle baseline could not open its window.");
        }
        try
        {
            RL.SetTargetFPS(0);
            using var renderer = new ParticleRenderer();
            if (!renderer.IsAvailable)
            {
                throw new InvalidOperationException("This driver cannot draw the particle body.");
            }
            bool canCount = GlApi.HasExtension(PipelineStatistics);
            RectF area = viewport ?? new RectF(0, 0, width, height);
            float time = 0;
            long shaded = -1;
            var phase = Stopwatch.StartNew();
            for (int frame = 0; frame < warmupFrames; frame++)
            {
                bool last = frame == warmupFrames - 1 || phase.Elapsed.TotalSeconds >= maxSeconds;
                time += 1f / 60;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(18, 20, 26, 255));
                if (last && canCount)
                {
                    shaded = GlApi.Query(GlApi.FragmentShaderInvocations, () => renderer.Draw(count, area, time * 12f, 20f, time, Color32.White));
                }
                else
                {
                    renderer.Draw(count, area, time * 12f, 20f, time, Color32.White);
                }
                RL.EndDrawing();
                if (last)
                {
                    break;
                }
            }

            phase.Restart();
            int drawn = 0;
            while (drawn < frames && (drawn < 10 || phase.Elapsed.TotalSeconds < maxSeconds))
            {
                time += 1f / 60;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(18, 20, 26, 255));
                renderer.Draw(count, area, time * 12f, 20f, time, Color32.White);
                RL.EndDrawing();
                drawn++;
            }
            return new ParticleBaselineResult(drawn / phase.Elapsed.TotalSeconds, shaded);
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
