using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// A bare raylib window drawing a frame like the app's CPU tab (panels, a bar row, a few lines of
/// text) and nothing else: what the app's idle cost and start-up time are compared with.
/// </summary>
public static class BareWindowBaseline
{
    /// <summary>Opens the window, draws at <paramref name="fps"/> for <paramref name="duration"/>, and closes it.</summary>
    public static void Draw(int fps, TimeSpan duration, int width = 1280, int height = 800)
    {
        Open(width, height);
        try
        {
            RL.SetTargetFPS(fps);
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < duration && !RL.WindowShouldClose())
            {
                DrawFrame(width, height);
            }
        }
        finally
        {
            RL.CloseWindow();
        }
    }

    /// <summary>Opens the window, draws one frame, runs <paramref name="shown"/> and closes it: start-up's floor.</summary>
    public static void FirstFrame(Action shown, int width = 1280, int height = 800)
    {
        ArgumentNullException.ThrowIfNull(shown);
        Open(width, height);
        DrawFrame(width, height);
        shown();
        RL.CloseWindow();
    }

    private static void Open(int width, int height)
    {
        using HeldDisplay? display = DisplayCheck.Hold(out string message);
        if (display is null)
        {
            throw new InvalidOperationException(message);
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        RL.InitWindow(width, height, "Ardentix baseline");
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("The baseline window did not open.");
        }
    }

    private static void DrawFrame(int width, int height)
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Color(18, 20, 26, 255));
        RL.DrawRectangle(0, 0, width, 64, new Color(28, 32, 40, 255));
        for (int tab = 0; tab < 6; tab++)
        {
            RL.DrawText("Tab", 80 + tab * 210, 22, 20, Color.LightGray);
        }
        RL.DrawText("CPU monitor", 36, 90, 32, Color.RayWhite);
        RL.DrawRectangleRounded(new Rectangle(36, 220, width - 420, height - 300), 0.02f, 8, new Color(28, 32, 40, 255));
        RL.DrawRectangleRounded(new Rectangle(width - 360, 220, 320, 260), 0.04f, 8, new Color(28, 32, 40, 255));
        for (int line = 0; line < 6; line++)
        {
            RL.DrawText("Max : 0   CPU: 0%   Latency: 0", width - 340, 240 + line * 36, 18, Color.LightGray);
        }
        RL.EndDrawing();
    }
}
