using System.Numerics;
using Ardentix.Database;
using Ardentix.Desktop;
using Ardentix.DeviceInfo;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;
using Ardentix.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.WindowTests;

/// <summary>
/// The app's own layout built without a window at the window's size, so a test knows where the
/// real window draws each control without hard-coding coordinates.
/// </summary>
public sealed class LayoutProbe : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AppServices _services;
    private readonly string _folder;

    public LayoutProbe(int width = 1280, int height = 800)
    {
        _folder = Path.Combine(Path.GetTempPath(), "ardentix-probe-" + Guid.NewGuid().ToString("N"));
        var paths = new AppPaths(Path.Combine(_folder, "config"), Path.Combine(_folder, "data"));
        _services = new AppServices(paths, NullLoggerFactory.Instance, new InMemoryPreferences(), new FixedDeviceFacts(),
            new RealtimeDatabase(new UnavailableDatabaseBackend("layout only")), new NoUrlOpener(), new NoScreenSleep(),
            TimeProvider.System)
        {
            ExportFolder = Path.Combine(_folder, "documents"),
        };
        _host.Scene.WindowSize = new Vector2(width, height);
        _services.RegisterInto(_host.Scene);
        Main = MainSceneBuilder.Build(_host.Scene, _services.SceneOptions());
        Main.Canvas.LayoutNow();
    }

    public MainScene Main { get; }

    /// <summary>The window pixel at the middle of the object at <paramref name="path"/> under the canvas.</summary>
    public (int X, int Y) Center(string path)
    {
        var o = _host.Scene.Find("Canvas/" + path) ?? throw new InvalidOperationException($"No object at Canvas/{path}.");
        if (!o.ActiveInHierarchy)
        {
            // Hidden parts are laid out where they would be once shown.
            for (var p = o; p is not null; p = p.Parent)
            {
                p.SetActive(true);
            }

            Main.Canvas.LayoutNow();
        }

        var center = o.GetComponent<UIRect>()!.WorldRect.Center;
        return ((int)center.X, (int)center.Y);
    }

    /// <summary>The window pixels the object at <paramref name="path"/> under the canvas covers.</summary>
    public (int X, int Y, int Width, int Height) Bounds(string path)
    {
        var (x, y) = Center(path);
        var size = _host.Scene.Find("Canvas/" + path)!.GetComponent<UIRect>()!.WorldRect.Size;
        return (x - ((int)size.X / 2), y - ((int)size.Y / 2), (int)size.X, (int)size.Y);
    }

    /// <summary>The path under the canvas of the first object named <paramref name="name"/> under <paramref name="under"/>, wherever its layout puts it.</summary>
    public string PathOf(string under, string name)
    {
        var root = _host.Scene.Find("Canvas/" + under) ?? throw new InvalidOperationException($"No object at Canvas/{under}.");
        return Search(root, under) ?? throw new InvalidOperationException($"No {name} under Canvas/{under}.");

        string? Search(SceneObject at, string path)
        {
            foreach (var child in at.Children)
            {
                string childPath = path + "/" + child.Name;
                if (child.Name == name)
                    return childPath;
                if (Search(child, childPath) is string found)
                    return found;
            }

            return null;
        }
    }

    /// <summary>The window pixel at the middle of entry <paramref name="index"/> of the open list of the dropdown at <paramref name="path"/>.</summary>
    public (int X, int Y) DropdownEntry(string path, int index)
    {
        _ = Center(path);
        var dropdown = _host.Scene.Find("Canvas/" + path)!.GetComponent<Dropdown>()!;
        dropdown.Open();
        Main.Canvas.LayoutNow();
        var list = _host.Scene.Find("Canvas/" + dropdown.Object.Name + " List")!.GetComponent<DropdownList>()!;
        var center = list.RowRect(index).Center;
        dropdown.Close();
        return ((int)center.X, (int)center.Y);
    }

    public void Dispose()
    {
        _host.Scene.Unload();
        _services.Dispose();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private sealed class NoUrlOpener : IUrlOpener
    {
        public bool Open(string address) => false;
    }

    private sealed class NoScreenSleep : IScreenSleep
    {
        public int SleepTimeout { get; set; }
    }
}
