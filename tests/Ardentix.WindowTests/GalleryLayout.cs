using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.WindowTests;

/// <summary>Where the gallery's layout puts its widgets in a window of a given size, read from the same scene built headless.</summary>
internal sealed class GalleryLayout
{
    private readonly Scene _scene;

    private GalleryLayout(Scene scene)
    {
        _scene = scene;
    }

    public static GalleryLayout At1280x800() => At(1280, 800);

    public static GalleryLayout At(int width, int height)
    {
        var host = new HeadlessHost();
        host.Scene.WindowSize = new Vector2(width, height);
        UIGallery.Build(UIFactory.CreateCanvas(host.Scene));
        host.Step();
        return new GalleryLayout(host.Scene);
    }

    /// <summary>A component of the object at <paramref name="path"/> under the gallery page, such as "Left/Toggles/Check".</summary>
    public T Get<T>(string path)
        where T : Component =>
        _scene.Find("Canvas/Gallery/" + path)?.GetComponent<T>() ?? throw new InvalidOperationException($"The gallery has no {typeof(T).Name} at {path}.");

    public RectF Rect(string path) => Get<UIRect>(path).WorldRect;

    public static (int X, int Y) Point(RectF rect, float fx, float fy) =>
        ((int)(rect.X + (rect.Width * fx)), (int)(rect.Y + (rect.Height * fy)));
}
