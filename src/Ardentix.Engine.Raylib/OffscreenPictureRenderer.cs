using System.Numerics;
using Ardentix.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// Renders a scene into a texture of its own size rather than the window, so an exported picture
/// is the same whatever size the window has. Inside a running window it draws between frames'
/// draw calls on the same context; without one, <see cref="RenderWithoutWindow"/> opens a hidden
/// window just for the context.
/// </summary>
public sealed class OffscreenPictureRenderer : IPictureRenderer
{
    private readonly RaylibDrawSink _sink;

    public OffscreenPictureRenderer(RaylibDrawSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        _sink = sink;
    }

    /// <summary>The colour the picture is cleared to before the scene draws.</summary>
    public Color32 Background { get; set; } = new(0x14, 0x16, 0x1B);

    public bool Render(Scene scene, int width, int height, string path)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        RenderTexture2D target = RL.LoadRenderTexture(width, height);
        if (target.Id == 0)
        {
            return false;
        }

        try
        {
            scene.WindowSize = new Vector2(width, height);
            var loop = new FrameLoop(scene);
            Rlgl.DrawRenderBatchActive();
            RL.BeginTextureMode(target);
            RL.ClearBackground(new Color(Background.R, Background.G, Background.B, Background.A));
            loop.RunFrame(1.0 / 60, _sink);
            _sink.EndFrame();
            RL.EndTextureMode();

            Image image = RL.LoadImageFromTexture(target.Texture);
            // Render textures are stored bottom row first.
            RL.ImageFlipVertical(ref image);
            return RaylibHost.ExportAndUnload(image, path);
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// For the command line: checks the display, opens a hidden window for its graphics context,
    /// renders <paramref name="scene"/> into <paramref name="path"/>, and closes the window. Null on
    /// success, else the reason.
    /// </summary>
    public static string? RenderWithoutWindow(Scene scene, int width, int height, string path)
    {
        // Held until the window has its own connection: an X server left without clients resets.
        using HeldDisplay? display = DisplayCheck.Hold(out string message);
        if (display is null)
        {
            return message;
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(320, 200, "Ardentix");
        if (!RL.IsWindowReady())
        {
            return "The display refused an OpenGL context, so no picture could be drawn.";
        }

        try
        {
            using var sink = new RaylibDrawSink(FontLocator.Locate(), Path.Combine(AppContext.BaseDirectory, "images"));
            return new OffscreenPictureRenderer(sink).Render(scene, width, height, path) ? null : $"The picture could not be saved to {path}.";
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
