using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib.Particles;

/// <summary>
/// The particle body alone in a bare window, uncapped: the frame rate the GPU screen is compared
/// with, since nothing of the app runs beside it.
/// </summary>
public static class ParticleBaseline
{
    /// <summary>
    /// Opens a bare window of <paramref name="width"/>×<paramref name="height"/>, draws
    /// <paramref name="count"/> particles into <paramref name="viewport"/> (the whole window when
    /// null) as fast as it can, and returns the frames per second over <paramref name="frames"/>
    /// frames after <paramref name="warmupFrames"/>. The window is closed again before it returns.
    /// </summary>
    public static double MeasureUncappedFps(int count, RectF? viewport = null, int width = 1280, int height = 800, int warmupFrames = 60, int frames = 600)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        if (!DisplayCheck.HasDisplay(out string message))
        {
            throw new InvalidOperationException(message);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HighDpiWindow);
        RL.InitWindow(width, height, "Ardentix particle baseline");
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
            RectF area = viewport ?? new RectF(0, 0, width, height);
            var watch = new Stopwatch();
            float time = 0;
            for (int frame = 0; frame < warmupFrames + frames; frame++)
            {
                if (frame == warmupFrames)
                {
                    watch.Start();
                }
                time += 1f / 60;
                RL.BeginDrawing();
                RL.ClearBackground(new Color(18, 20, 26, 255));
                renderer.Draw(count, area, time * 12f, 20f, time, Color32.White);
                RL.EndDrawing();
            }
            return frames / watch.Elapsed.TotalSeconds;
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
