/*
 * Starts the app in a virtual window, opens its GPU screen and judges the particle body purely by
 * counting bright pixels in screenshots. The test captures the stage idle, with one particle,
 * stopped, with the slider dragged right and after a drag on the body, so the steps must stay in
 * this order. Click targets come from the session's layout probe, and LitPixels turns each capture
 * into the count that the assertions compare.
 */
namespace Ardentix.WindowTests;

[Collection(WindowCollection.Name)]
public sealed class GpuWindowTests
{
    [Fact]
    public async Task TheParticleBodyGlowsOnItsStageOnlyWhileTheTestRunsAndTheSliderSetsHowMuch()
    {
        using var session = await AppSession.StartAsync();
        await session.WaitForPrivacyNoticeAsync();
        await session.PassFirstLaunchAsync();
        await session.ClickAsync("Tabs/GPUTab");

        var stage = session.Probe.Center("Screens/GPU/Body/GraphCard/ResultsColumn/StageArea/Stage");
        var slider = session.Probe.Center("Screens/GPU/Body/Controls/CountSlider");
        // The limit is 20 rather than zero, so a few stray bright pixels don't fail the test.
        Assert.True(LitPixels(session.Capture("gpu-00-idle"), stage) < 20, "the stage glows before the test runs");

        // One particle: a single glowing bead.
        await session.ClickAsync("Screens/GPU/Body/StartMonitoring", TimeSpan.FromMilliseconds(800));
        int one = LitPixels(session.Capture("gpu-01-one-particle"), stage);
        await session.ClickAsync("Screens/GPU/Body/StopMonitoring");
        Assert.True(LitPixels(session.Capture("gpu-02-stopped"), stage) < 20, "the stage still glows after stop");

        // All the way right: 40 000 particles, then a drag across the body.
        await session.Xdo.DragAsync(session.Window, slider.X, slider.Y, slider.X + 800, slider.Y);
        await session.ClickAsync("Screens/GPU/Body/StartMonitoring", TimeSpan.FromMilliseconds(800));
        int full = LitPixels(session.Capture("gpu-03-40000-particles"), stage);
        await session.Xdo.DragAsync(session.Window, stage.X, stage.Y, stage.X + 120, stage.Y - 80);
        await Task.Delay(300);
        int dragged = LitPixels(session.Capture("gpu-04-40000-dragged"), stage);

        // This floor also gives the next two checks their meaning: with one above 200, full and
        // dragged must each exceed 800. With one at zero, a handful of pixels would pass.
        Assert.True(one > 200, $"one particle lit only {one} pixels");
        Assert.True(full > 4 * one, $"40 000 particles lit {full} pixels against {one} for one");
        Assert.True(dragged > 4 * one, "the body vanished after a drag");
        Assert.False(session.App.HasExited, "the app stopped:\n" + session.App.Output);
    }

    // Bright pixels in the square of 240 around the stage's centre, below its frame-rate label;
    // the stage itself is nearly black.
    private static int LitPixels(uint[] pixels, (int X, int Y) centre)
    {
        int lit = 0;
        for (int y = centre.Y - 120; y < centre.Y + 120; y++)
        {
            for (int x = centre.X - 120; x < centre.X + 120; x++)
            {
                // Captures are flat arrays of rows 1280 pixels wide, so a window of another width
                // would break this index. The centre must lie at least 120 pixels inside the
                // picture.
                uint p = pixels[(y * 1280) + x];
                // The brightest of the three colour channels decides, so a strongly coloured pixel
                // counts as much as a white one: 0x00005B00 has a channel of 91 and is lit,
                // 0x005A5A5A stops at 90 and is not. The top byte is ignored.
                if (Math.Max((p >> 16) & 0xFF, Math.Max((p >> 8) & 0xFF, p & 0xFF)) > 90)
                {
                    lit++;
                }
            }
        }

        return lit;
    }
}
