using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Ardentix.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ardentix.Engine.Raylib;

/// <summary>
/// The desktop window: opens it, drives frames at the engine's target rate, hands each frame a
/// draw sink, saves screenshots on request and closes cleanly when the window manager asks.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private readonly RaylibHostOptions _options;
    private bool _open;
    private volatile bool _stopRequested;

    private RaylibHost(RaylibHostOptions options, RaylibDrawSink sink, string graphicsDevice, GraphicsLimits limits)
    {
        _options = options;
        Sink = sink;
        GraphicsDeviceName = graphicsDevice;
        GraphicsLimits = limits;
        Input = new RaylibInputSource();
        _open = true;
    }

    /// <summary>The GL renderer string of the window's context (for the device facts).</summary>
    public string GraphicsDeviceName { get; }

    /// <summary>What the driver reports about the window's context (sizes, memory).</summary>
    public GraphicsLimits GraphicsLimits { get; }

    public RaylibDrawSink Sink { get; }

    public RaylibInputSource Input { get; }

    public RaylibHostOptions Options => _options;

    /// <summary>Ends the frame loop after the frame in progress, as a close from the window manager does; safe from any thread.</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs after each frame is on screen (its buffers swapped), with the frames run so far.</summary>
    public Action<long>? FrameShown { get; set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// Background the window is cleared to before each frame: the theme's, so a scene leaves its
    /// background to the clear instead of filling the whole window again every frame.
    /// </summary>
    public Color32 ClearColor { get; set; } = Ardentix.Engine.UI.UITheme.Current.Background;

    /// <summary>
    /// Opens the window, or returns null after writing a clear message to <paramref name="error"/>
    /// when there is no display or the window cannot be created. <paramref name="log"/> gets the
    /// display, the choices made for it and the renderer, and raylib's own warnings.
    /// <paramref name="exit"/> ends the process, for a failure raylib would go on into a crash after.
    /// </summary>
    public static RaylibHost? Open(RaylibHostOptions options, TextWriter error, Action<int> exit, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(error);
        ArgumentNullException.ThrowIfNull(exit);
        using HeldDisplay? display = DisplayCheck.Hold(out string message);
        if (display is null)
        {
            log?.Invoke(message);
            error.WriteLine(message);
            return null;
        }
        // Multisampling on the CPU halves the frame rate, so it is on only where GL can reach a
        // graphics unit; the display tells, before any window exists, so one window is opened.
        bool msaa = options.Msaa ?? display.Facts.HasDirectRendering;
        log?.Invoke(string.Create(CultureInfo.InvariantCulture,
            $"Opening the window on display {display.Facts.Name}: {(display.Facts.HasDirectRendering ? "direct" : "software")} rendering, multisampling {(msaa ? "on" : "off")}"));
        RaylibTraceLog.Install(log);
        // Asking fontconfig starts a process: it runs while the window opens.
        Task<string?> font = Task.Run(() => FontLocator.Locate());
        string? device = OpenWindow(options, msaa, error, display.Facts.Name, exit);
        if (device == null)
        {
            error.WriteLine("Ardentix could not open its window: the display refused an OpenGL 3.3 context.");
            return null;
        }
        log?.Invoke("Renderer: " + device);
        if (msaa && IsSoftwareRasteriser(device))
        {
            log?.Invoke("Multisampling on a software rasteriser costs frame rate; ARDENTIX_MSAA=0 turns it off.");
        }
        if (!MouseButtonHook.InstallOnWindow(out string hook))
        {
            log?.Invoke("A click shorter than a frame may be missed: " + hook + ".");
        }
        RL.SetWindowMinSize(options.MinWidth, options.MinHeight);
        // Escape is the app's Cancel key, not a way to kill the window.
        RL.SetExitKey(KeyboardKey.Null);
        var sink = new RaylibDrawSink(font.GetAwaiter().GetResult(), options.ImagesRoot);
        return new RaylibHost(options, sink, device, GraphicsLimitsReader.ReadCurrent());
    }

    /// <summary>
    /// Runs frames until the window is closed, <paramref name="frame"/> returns false, or the
    /// screenshot/frame limit is reached. <paramref name="frame"/> gets the measured unscaled
    /// delta in seconds; <paramref name="targetFrameRate"/> is read every frame (≤ 0 uncapped);
    /// <paramref name="closeRequested"/> runs once when the window manager closes the window.
    /// Returns true when the screenshot (if any) was saved.
    /// </summary>
    public bool Run(Func<double, IDrawSink, bool> frame, Func<int> targetFrameRate, Action closeRequested, Func<bool>? fullRate = null)
    {
        int appliedRate = int.MinValue;
        bool vsync = false;
        long last = Stopwatch.GetTimestamp();
        bool first = true;
        bool saved = _options.ScreenshotPath == null;
        // A run of a set number of frames (screenshots, benchmarks) runs them all at the target.
        bool paced = fullRate != null && _options.MaxFrames <= 0;
        var watcher = new DrawChangeWatcher(Sink);
        bool moved = true;
        while (true)
        {
            if (RL.WindowShouldClose() || _stopRequested)
            {
                closeRequested();
                break;
            }
            int target = targetFrameRate();
            // An uncapped target (benchmarks) asks for every frame the machine can draw.
            bool calm = paced && target > 0 && !fullRate!();
            int rate = calm ? CalmRate(target, moved || RaylibInputSource.IsHeld()) : target;
            // raylib's own wait cannot be woken by input, so a calm frame rate waits below instead.
            int applied = calm ? 0 : rate;
            if (applied != appliedRate)
            {
                RL.SetTargetFPS(applied > 0 ? applied : 0);
                appliedRate = applied;
            }
            // Vsync spares a calm scene's frames; a full rate must reach its target to be measured.
            if (calm != vsync)
            {
                if (calm)
                {
                    RL.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    RL.ClearWindowState(ConfigFlags.VSyncHint);
                }
                vsync = calm;
            }
            long now = Stopwatch.GetTimestamp();
            double delta = first ? 1.0 / (rate > 0 ? rate : 60) : Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            first = false;

            RL.BeginDrawing();
            Color32 clear = ClearColor;
            RL.ClearBackground(new Color(clear.R, clear.G, clear.B, clear.A));
            bool keepGoing = frame(delta, watcher);
            moved = watcher.EndFrame();
            Sink.EndFrame();
            FrameCount++;
            bool lastFrame = _options.MaxFrames > 0 && FrameCount >= _options.MaxFrames;
            if (lastFrame && _options.ScreenshotPath != null)
            {
                saved = SaveScreenshot(_options.ScreenshotPath);
            }
            RL.EndDrawing();
            FrameShown?.Invoke(FrameCount);
            if (!keepGoing || lastFrame)
            {
                break;
            }
            if (calm)
            {
                WaitCalmly(now, rate);
            }
        }
        return saved;
    }

    /// <summary>Frames per second while something on screen moves and the scene needs no full rate.</summary>
    public const int MovingFrameRate = 30;

    /// <summary>Frames per second while nothing on screen changes; input wakes the window at once.</summary>
    public const int StillFrameRate = 4;

    internal static int CalmRate(int target, bool moving)
    {
        int calm = moving ? MovingFrameRate : StillFrameRate;
        return target > 0 ? Math.Min(target, calm) : calm;
    }

    // Waits out the rest of a calm frame in short sleeps, looking at the input after each: a
    // click, key or pointer move ends the wait so the frame that answers it comes at once.
    private void WaitCalmly(long frameStart, int rate)
    {
        double frameSeconds = 1.0 / rate;
        // Input that came with the frame's own poll (at the end of drawing) is answered at once.
        if (Input.HasActivity())
        {
            return;
        }
        while (true)
        {
            // raylib forgets a close request at its next poll, so one the last poll saw ends the wait first.
            double left = frameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0 || RL.WindowShouldClose())
            {
                return;
            }
            RL.WaitTime(Math.Min(left, InputLookInterval));
            // A poll empties raylib's key and character queues: what the last one brought is kept first.
            Input.Collect();
            RL.PollInputEvents();
            if (Input.HasActivity() || RL.WindowShouldClose() || _stopRequested)
            {
                return;
            }
        }
    }

    // How often a waiting window looks at its input: short enough to feel immediate.
    private const double InputLookInterval = 1.0 / 120;

    /// <summary>
    /// Runs <paramref name="loop"/>'s scene in the window until it asks to quit, the window
    /// manager closes the window, or the frame limit is reached. A close from the window manager
    /// goes through the same quit path as the app's own: the scene's quit request, then
    /// <paramref name="cleanQuit"/>, the app's clean quit, which unloads the scene so its
    /// destroyed handlers save state (without one the host unloads the scene itself).
    /// Before each frame the scene learns the window's size. <paramref name="afterFrame"/> gets the frame count after
    /// each frame (benchmarks). Returns the process exit code: 0, or 1 when a requested
    /// screenshot could not be saved.
    /// </summary>
    public int Run(FrameLoop loop, Action? cleanQuit = null, Action<long>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        Scene scene = loop.Scene;
        scene.InputSource ??= Input;
        bool saved = Run(
            (delta, sink) =>
            {
                scene.WindowSize = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
                loop.RunFrame(delta, sink);
                afterFrame?.Invoke(FrameCount + 1);
                return !scene.QuitRequested;
            },
            () => scene.Time.TargetFrameRate,
            scene.RequestQuit,
            () => scene.Time.WantsFullRate);
        (cleanQuit ?? scene.Unload)();
        return saved ? 0 : 1;
    }

    /// <summary>Opens the window; returns the GL renderer's name, or null when no window could be opened.</summary>
    private static string? OpenWindow(RaylibHostOptions options, bool msaa, TextWriter error, string display, Action<int> exit)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (msaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }
        RL.SetConfigFlags(flags);
        RaylibTraceLog.BeginOpening(error, display, exit);
        try
        {
            // The minimum holds from the start: a window manager only enforces it on later resizes.
            RL.InitWindow(Math.Max(options.Width, options.MinWidth), Math.Max(options.Height, options.MinHeight), options.Title);
        }
        finally
        {
            RaylibTraceLog.EndOpening();
        }
        if (!RL.IsWindowReady())
        {
            return null;
        }
        GlApi.Load();
        return GlApi.GetString(GlApi.Renderer);
    }

    internal static bool IsSoftwareRasteriser(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Saves what has been drawn so far this frame as a PNG (folders created as needed).</summary>
    public static bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        return ExportAndUnload(RL.LoadImageFromScreen(), path);
    }

    /// <summary>Saves <paramref name="image"/> as a PNG (folders created as needed) and unloads it.</summary>
    internal static bool ExportAndUnload(Image image, string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            return RL.ExportImage(image, path);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        Sink.Dispose();
        RL.CloseWindow();
    }
}
