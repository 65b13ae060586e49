using Ardentix.Engine;
using Ardentix.Engine.UI;
using BigGustave;

namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class GalleryWindowTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData(1280, 800, 1280, 800)]
    [InlineData(1600, 1000, 1600, 1000)]
    [InlineData(800, 500, 960, 600)] // below the minimum size: the window opens at the minimum
    public async Task GalleryScreenshotHasTheColoursWhereTheLayoutPutsThem(int requestedWidth, int requestedHeight, int width, int height)
    {
        var layout = GalleryLayout.At(width, height);
        var theme = UITheme.Current;
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name, "--gallery", "--size", $"{requestedWidth}x{requestedHeight}", "--screenshot", "gallery.png", "--frames", "20");
        Assert.True(await app.WaitForExitAsync(StartTimeout), "the gallery did not stop after its frames:\n" + app.Output);
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");
        var png = Png.Open(app.PathInHome("gallery.png"));
        Assert.Equal((width, height), (png.Width, png.Height));

        uint At((int X, int Y) p)
        {
            var pixel = png.GetPixel(p.X, p.Y);
            return (uint)((pixel.R << 16) | (pixel.G << 8) | pixel.B);
        }

        void Expect(string what, (int X, int Y) p, Color32 colour)
        {
            var actual = At(p);
            Assert.True(Colors.Near(actual, colour.R, colour.G, colour.B), $"{what} at {p}: {Colors.Hex(actual)}, expected near #{colour.R:X2}{colour.G:X2}{colour.B:X2}");
        }

        Expect("primary button", GalleryLayout.Point(layout.Rect("Left/ButtonRow/Primary"), 0.05f, 0.5f), theme.Accent);
        Expect("danger button", GalleryLayout.Point(layout.Rect("Left/ButtonRow/Danger"), 0.05f, 0.5f), theme.Danger);
        Expect("background", (width - 10, height - 10), theme.Background);
        Expect("scroll view's first row", GalleryLayout.Point(layout.Rect("Right/Rows/Content/Row0"), 0.97f, 0.5f), theme.SurfaceRaised);
        foreach (var bar in new[] { "0", "7", "13", "39" })
        {
            var rect = layout.Rect("Right/Bars/" + bar);
            Expect("bar " + bar, GalleryLayout.Point(rect, 0.5f, 0.5f), layout.Get<UIImage>("Right/Bars/" + bar).Color);
        }
    }

    // The app draws at its own pace, slower on a busy machine: look again for a few seconds.
    private static async Task<bool> Eventually(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            // The limit is tested only after a failed look, so the condition is tried at least
            // once, and a slow capture can stretch the wait past 10 s.
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
            {
                return false;
            }

            await Task.Delay(100);
        }

        return true;
    }

    [Fact]
    public async Task RealClicksAndADragChangeTheWidgetsAndACloseRequestEndsTheApp()
    {
        var layout = GalleryLayout.At1280x800();
        var accent = UITheme.Current.Accent;
        var hover = UITheme.Current.AccentHover;
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name, "--gallery");
        var xdo = new XDoTool(display.Name);
        var window = await xdo.WaitForWindowAsync("Ardentix", StartTimeout);
        using var x = new X11Window(display.Name, window);
        var quitButton = UITheme.Current.Danger;
        await x.WaitForPixelAsync(GalleryLayout.Point(layout.Rect("Left/ButtonRow/Danger"), 0.05f, 0.5f), rgb => Colors.Near(rgb, quitButton.R, quitButton.G, quitButton.B), StartTimeout);

        int AccentPixels(RectF rect)
        {
            var (width, _, pixels) = x.Capture(1280, 800);
            var count = 0;
            for (var py = (int)rect.Y; py < (int)rect.Bottom; py++)
            {
                for (var px = (int)rect.X; px < (int)rect.Right; px++)
                {
                    var rgb = pixels[(py * width) + px];
                    if (Colors.Near(rgb, accent.R, accent.G, accent.B) || Colors.Near(rgb, hover.R, hover.G, hover.B))
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        // Click: the check box fills with the accent colour (its hover shade while the pointer is on it).
        var checkbox = layout.Rect("Left/Toggles/Check2");
        var box = checkbox with { Width = checkbox.Height };
        Assert.True(AccentPixels(box) < 5, "the check box starts checked");
        var (cx, cy) = GalleryLayout.Point(box, 0.5f, 0.5f);
        await xdo.ClickAsync(window, cx, cy);
        Assert.True(await Eventually(() => AccentPixels(box) > 50), "a real click did not check the box");

        // Click: the GPU tab takes the accent underline from the CPU tab.
        var gpuTab = layout.Rect("Left/Tabs/GPUTab");
        var cpuTab = layout.Rect("Left/Tabs/CPUTab");
        Assert.True(AccentPixels(gpuTab) < 5, "the GPU tab starts selected");
        var (tx, ty) = GalleryLayout.Point(gpuTab, 0.5f, 0.5f);
        await xdo.ClickAsync(window, tx, ty);
        Assert.True(await Eventually(() => AccentPixels(gpuTab) > 50), "a real click did not select the GPU tab");
        Assert.True(AccentPixels(cpuTab) < 5, "the CPU tab stayed selected");

        // Drag: the slider's handle follows the pointer and the fill grows behind it.
        var slider = layout.Rect("Left/SliderRow/Threads");
        var farRight = slider with { X = slider.X + (slider.Width * 0.8f), Width = slider.Width * 0.1f };
        Assert.True(AccentPixels(farRight) < 5, "the slider starts filled past 80 %");
        var (sx, sy) = GalleryLayout.Point(slider, 0.5f, 0.5f);
        var (ex, _) = GalleryLayout.Point(slider, 0.97f, 0.5f);
        await xdo.DragAsync(window, sx, sy, ex, sy);
        Assert.True(await Eventually(() => AccentPixels(farRight) > 30), "a real drag did not move the slider");

        // Resize: the layout follows the window.
        await xdo.ResizeAsync(window, 1440, 900);
        var resized = GalleryLayout.At(1440, 900);
        var danger = UITheme.Current.Danger;
        var quit = GalleryLayout.Point(resized.Rect("Left/ButtonRow/Danger"), 0.05f, 0.5f);
        Assert.NotEqual(GalleryLayout.Point(layout.Rect("Left/ButtonRow/Danger"), 0.05f, 0.5f), quit);
        await x.WaitForPixelAsync(quit, rgb => Colors.Near(rgb, danger.R, danger.G, danger.B), TimeSpan.FromSeconds(10));

        Assert.False(app.HasExited, "the gallery stopped by itself:\n" + app.Output);
        x.RequestClose();
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(15)), "the gallery ignored the close request");
        Assert.True(app.ExitCode == 0, $"exit code {app.ExitCode}:\n{app.Output}");
    }
}
