namespace Ardentix.WindowTests;

/// <summary>
/// The real app on a display of its own with its window found, and the layout probe that says
/// where the window draws each control: what every click-through test starts from.
/// </summary>
public sealed class AppSession : IDisposable
{
    public static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan ClickSettle = TimeSpan.FromMilliseconds(300);

    private readonly VirtualDisplay _display;

    private AppSession(LayoutProbe probe, VirtualDisplay display, AppProcess app, XDoTool xdo, long window, X11Window x)
    {
        Probe = probe;
        _display = display;
        App = app;
        Xdo = xdo;
        Window = window;
        X = x;
    }

    public LayoutProbe Probe { get; }

    public AppProcess App { get; }

    public XDoTool Xdo { get; }

    public long Window { get; }

    public X11Window X { get; }

    /// <summary>Starts Xvfb and the app on it and waits for the app's window to be mapped.</summary>
    /// <param name="seedHome">Prepares the app's home (its path given) before the app starts.</param>
    /// <param name="environment">Variables that override the app's own (such as its config folder).</param>
    public static async Task<AppSession> StartAsync(Action<string>? seedHome = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var probe = new LayoutProbe();
        VirtualDisplay? display = null;
        AppProcess? app = null;
        X11Window? x = null;
        try
        {
            display = await VirtualDisplay.StartAsync();
            app = AppProcess.Start(display.Name, seedHome, environment);
            var xdo = new XDoTool(display.Name);
            var window = await xdo.WaitForWindowAsync("Ardentix", StartTimeout);
            x = new X11Window(display.Name, window);
            // Capturing a window before it is mapped at its size is an X error that ends the process.
            await Task.Delay(800);
            return new AppSession(probe, display, app, xdo, window, x);
        }
        catch
        {
            x?.Dispose();
            app?.Dispose();
            display?.Dispose();
            probe.Dispose();
            throw;
        }
    }

    /// <summary>Waits until the first launch's privacy notice is drawn, its OK button in the accent colour.</summary>
    public async Task WaitForPrivacyNoticeAsync()
    {
        await X.WaitForPixelAsync(FirstLaunch.PrivacyOk(Probe), FirstLaunch.IsAccent, StartTimeout);
        await Task.Delay(200);
    }

    /// <summary>Dismisses the privacy notice and clicks through the tour, as a person does at a first launch.</summary>
    public Task PassFirstLaunchAsync() => FirstLaunch.CompleteAsync(Xdo, Window, X, Probe);

    /// <summary>Clicks the middle of the control at <paramref name="path"/> and lets the app draw the result.</summary>
    public Task ClickAsync(string path, TimeSpan? settle = null) => ClickAsync(Probe.Center(path), settle);

    public async Task ClickAsync((int X, int Y) at, TimeSpan? settle = null)
    {
        await Xdo.ClickAsync(Window, at.X, at.Y);
        await Task.Delay(settle ?? ClickSettle);
    }

    /// <summary>The whole window saved under <paramref name="name"/>; its pixels.</summary>
    public uint[] Capture(string name)
    {
        var shot = X.Capture(1280, 800);
        Screenshots.Save(name, shot);
        return shot.Pixels;
    }

    /// <summary>Ends the X server under the app, as a crashed or closed desktop session does.</summary>
    public void KillDisplay()
    {
        // The test's own connection goes first: Xlib ends a process whose display dies under it.
        X.Dispose();
        _display.Dispose();
    }

    public void Dispose()
    {
        X.Dispose();
        App.Dispose();
        _display.Dispose();
        Probe.Dispose();
    }
}
