namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class GpuWindowTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task The_particle_body_glows_on_its_stage_only_while_the_test_runs_and_the_slider_sets_how_much()
    {
        using var probe = new LayoutProbe();
        using var display = await VirtualDisplay.StartAsync();
        using var app = AppProcess.Start(display.Name);
        var xdo = new XDoTool(display.Name);
        var window = await xdo.WaitForWindowAsync("Ardentix", StartTimeout);
        using var x = new X11Window(display.Name, window);
        await Task.Delay(800);
        await Click(xdo, window, probe.Center("PrivacyPanel/Card/Buttons/ClosePrivacyButton"));
        await Click(xdo, window, probe.Center("Tabs/GPUTab"));

        var stage = probe.Center("Screens/GPU/Body/GraphCard/Stage/ParticleBody");
        var start = probe.Center("Screens/GPU/Body/StartMonitoring");
        var slider = probe.Center("Screens/GPU/Body/CountSlider");
        Assert.True(LitPixels(Capture(x, "gpu-00-idle"), stage) < 20, "the stage glows before the test runs");

        // One particle: a single glowing bead.
        await Click(xdo, window, start);
        await Task.Delay(500);
        int one = LitPixels(Capture(x, "gpu-01-one-particle"), stage);
        await Click(xdo, window, probe.Center("Screens/GPU/Body/StopMonitoring"));
        Assert.True(LitPixels(Capture(x, "gpu-02-stopped"), stage) < 20, "the stage still glows after stop");

        // All the way right: 40 000 particles, then a drag across the body.
        await xdo.DragAsync(window, slider.X, slider.Y, slider.X + 800, slider.Y);
        await Click(xdo, window, start);
        await Task.Delay(800);
        int full = LitPixels(Capture(x, "gpu-03-40000-particles"), stage);
        await xdo.DragAsync(window, stage.X, stage.Y, stage.X + 120, stage.Y - 80);
        await Task.Delay(300);
        int dragged = LitPixels(Capture(x, "gpu-04-40000-dragged"), stage);

        Assert.True(one > 200, $"one particle lit only {one} pixels");
        Assert.True(full > 4 * one, $"40 000 particles lit {full} pixels against {one} for one");
        Assert.True(dragged > 4 * one, "the body vanished after a drag");
        Assert.False(app.HasExited, "the app stopped:\n" + app.Output);
    }

    private static uint[] Capture(X11Window x, string name)
    {
        var shot = x.Capture(1280, 800);
        Screenshots.Save(name, shot);
        return shot.Pixels;
    }

    // Bright pixels in the square of 240 around the stage's centre; the stage itself is nearly black.
    private static int LitPixels(uint[] pixels, (int X, int Y) centre)
    {
        int lit = 0;
        for (int y = centre.Y - 120; y < centre.Y + 120; y++)
        {
            for (int x = centre.X - 120; x < centre.X + 120; x++)
            {
                uint p = pixels[(y * 1280) + x];
                if (Math.Max((p >> 16) & 0xFF, Math.Max((p >> 8) & 0xFF, p & 0xFF)) > 90)
                {
                    lit++;
                }
            }
        }

        return lit;
    }

    private static async Task Click(XDoTool xdo, long window, (int X, int Y) at)
    {
        await xdo.ClickAsync(window, at.X, at.Y);
        await Task.Delay(300);
    }
}
