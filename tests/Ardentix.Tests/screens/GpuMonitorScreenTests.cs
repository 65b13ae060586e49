/*
 * Checks the GPU monitoring screen through its slider, its two buttons, its labels and the
 * particles it draws. A test builds a GpuScreenScene, shows the screen, drives it and steps
 * simulated frames, so elapsed time is the number of frames times their length. By default a
 * recording graph stands behind the controller, and GpuPoints and Calls read its list; with
 * realGraph the layout's own chart takes its place. Clearing Calls before an action keeps earlier
 * entries out of the next assertion.
 */
using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Tests.Screens;

public sealed class GpuMonitorScreenTests
{
    [Fact]
    public void FirstShowingSetsTheSliderToTheLimitsAndHandsTheEffectTheLowestCount()
    {
        using var s = new GpuScreenScene();
        s.Show();

        Assert.Equal((1f, 1f, 40000f), (s.Slider.Value, s.Slider.MinValue, s.Slider.MaxValue));
        Assert.Equal(["1", "40000"], s.Screen._countVFXText.Select(l => l.Text));
        Assert.Equal("1", s.Screen._countGPUSliderText.Text);
        Assert.Equal(1, s.Effect.Count);
        Assert.False(s.Effect.Object.ActiveSelf);
        Assert.True(s.StartButton.Object.ActiveSelf);
        Assert.False(s.StopButton.Object.ActiveSelf);
    }

    [Fact]
    public void LimitsSetInTheLayoutMoveTheSliderAndTheCount()
    {
        // The limits are changed in the scene's constructor after the layout is built and before
        // Screen.Init runs, so the first showing already works with 500 and 20000.
        using var s = new GpuScreenScene(configure: vfx => (vfx.MinVFXCount, vfx.MaxVFXCount) = (500, 20000));
        s.Show();

        Assert.Equal((500f, 500f, 20000f), (s.Slider.Value, s.Slider.MinValue, s.Slider.MaxValue));
        Assert.Equal(["500", "20000"], s.Screen._countVFXText.Select(l => l.Text));
        Assert.Equal(("500", 500), (s.Screen._countGPUSliderText.Text, s.Effect.Count));
    }

    [Theory]
    [InlineData(250.7f, "250.7", 250)]
    [InlineData(39999.99f, "39999.99", 39999)]
    [InlineData(12000f, "12000", 12000)]
    public void ASliderValueShowsAsAGeneralFloatAndReachesTheEffectTruncated(float value, string shown, int count)
    {
        using var s = new GpuScreenScene();
        s.Show();

        // Calling the handler directly passes the raw float on: 250.7 is shown as it is, while the
        // effect gets 250, cut and not rounded. Through the slider the same value becomes 251.
        s.Screen.OnVFXSliderValueChanged(value);

        Assert.Equal(shown, s.Screen._countGPUSliderText.Text);
        Assert.Equal(count, s.Effect.Count);
    }

    [Fact]
    public void TheSliderMovesInWholeParticles()
    {
        using var s = new GpuScreenScene();
        s.Show();

        s.Slider.Value = 250.7f;

        Assert.Equal(("251", 251), (s.Screen._countGPUSliderText.Text, s.Effect.Count));
    }

    [Fact]
    public void PressingTheSliderTrackSetsTheCount()
    {
        using var s = new GpuScreenScene();
        s.Show();
        RectF track = s.Slider.Rect.WorldRect;

        s.Click(new Vector2(track.Right - 1, track.Center.Y));

        Assert.Equal(40000, s.Effect.Count);
        Assert.Equal("40000", s.Screen._countGPUSliderText.Text);
    }

    [Fact]
    public void StartShowsThePlayingEffectAndStartsAFreshGpuGraphStopUndoesItAndKeepsTheCount()
    {
        using var s = new GpuScreenScene();
        s.Show();
        s.Slider.Value = 10000;
        s.Calls.Clear();

        s.Click(s.StartButton);

        Assert.False(s.StartButton.Object.ActiveSelf);
        Assert.True(s.StopButton.Object.ActiveSelf);
        Assert.True(s.Effect.Object.ActiveInHierarchy);
        Assert.True(s.Effect.IsPlaying);
        Assert.True(s.Graphs.IsRunningGPU);
        // The run's start starts the GPU graph afresh; the CPU graph is not told.
        Assert.Equal(["GPU.IsRunning=True"], s.Calls);
        // Sixty frames of 1/60 s make one second, which at the 0.5 s sampling time gives two
        // points.
        s.Step(60);
        Assert.Equal(2, s.GpuPoints.Count);
        Assert.Equal(10000, DrawnCount(s));

        s.Calls.Clear();
        s.Click(s.StopButton);

        Assert.True(s.StartButton.Object.ActiveSelf);
        Assert.False(s.StopButton.Object.ActiveSelf);
        Assert.False(s.Effect.Object.ActiveSelf);
        Assert.False(s.Effect.IsPlaying);
        Assert.False(s.Graphs.IsRunningGPU);
        Assert.Equal(["GPU.IsRunning=False"], s.Calls);
        s.Step(120);
        Assert.Empty(s.GpuPoints);
        Assert.Equal(0, DrawnCount(s));

        s.Click(s.StartButton);
        Assert.Equal(10000, DrawnCount(s));
    }

    [Fact]
    public void HidingTheScreenKeepsTheTestRunningAndTheButtonsAsTheyWere()
    {
        using var s = new GpuScreenScene();
        s.Show();
        s.Click(s.StartButton);
        s.Calls.Clear();

        s.Hide();
        // 120 frames are two seconds, so four points at 0.5 s arrive with the screen inactive; the
        // effect goes on playing but draws no particles.
        s.Step(120);

        Assert.Equal(4, s.GpuPoints.Count);
        Assert.True(s.Effect.IsPlaying);
        Assert.True(s.Effect.Object.ActiveSelf);
        Assert.Equal(0, DrawnCount(s));

        s.Show();
        Assert.False(s.StartButton.Object.ActiveSelf);
        Assert.True(s.StopButton.Object.ActiveSelf);
        Assert.Equal(1, DrawnCount(s));
        s.Click(s.StopButton);
        Assert.False(s.Graphs.IsRunningGPU);
    }

    [Fact]
    public void TheScreensOwnGraphKeepsItsBarsComingWhileTheScreenIsHidden()
    {
        using var s = new GpuScreenScene(realGraph: true);
        s.Show();
        s.Click(s.StartButton);

        s.Hide();
        s.Step(180);
        s.Show();
        s.Step(60);

        // The run lasts a little over four seconds, about eight 0.5 s intervals. Bars lost during
        // the three hidden seconds would leave about two.
        Assert.InRange(s.RealGraph.Bars.Count, 7, 8);
        s.Click(s.StopButton);
        Assert.False(s.RealGraph.IsRunning);
    }

    [Fact]
    public void TheGpuPointsAreTheFramesLostAgainstTheBestReading()
    {
        using var s = new GpuScreenScene(samplingTime: 1);
        s.Show();
        s.Step(300);
        s.Click(s.StartButton);
        s.Calls.Clear();

        // Frames now take twice as long: once the history holds only them, each point is the
        // 30 frames a second lost against the best of 60.
        s.Step(300, 1.0 / 30);

        // Ten seconds of slow frames give about ten points at the 1 s sampling time; the first
        // five are skipped because their history may still hold fast frames.
        Assert.All(s.GpuPoints.Skip(5), p => Assert.StartsWith("GPU point 30 of 60 False", p));
    }

    [Fact]
    public void ARunCountsItsFramesEachIntervalAndKeepsItsFiguresOnceStopped()
    {
        using var s = new GpuScreenScene();
        s.Show();
        // Reads the four labels afresh at each call, in the order frames counted, one-percent low,
        // 99th percentile, stability; a dash stands for a figure not there yet.
        string[] Figures() => [.. ((string[])["FramesCounted", "OnePercentLow", "Percentile99", "Stability"])
            .Select(n => s.Screen.Object.FindChild("Body/GraphCard/GraphColumn/RunFigures/" + n + "/Value")!.GetComponent<Label>()!.Text)];
        Assert.Equal(["–", "–", "–", "–"], Figures());

        s.Click(s.StartButton);
        // The run counts from the frame after the click; 1/128 s adds up exactly.
        s.Step(64, 1.0 / 128);
        // 64 frames of 1/128 s fill one 0.5 s interval, and 1/128 s is 7.8125 ms. Stability stays
        // a dash, as a single interval has nothing to be compared with.
        Assert.Equal(["64 in 0.50 s", "128.0 fps", "7.81 ms", "–"], Figures());

        // Hidden, the run goes on; a slow interval shows in the low and the stability.
        s.Hide();
        s.Step(32, 1.0 / 64);
        // Stability sets the slow interval against the fast one: 64 of 128 fps is 50.0 %.
        Assert.Equal(["32 in 0.50 s", "64.0 fps", "15.63 ms", "50.0 %"], Figures());

        s.Show();
        s.Click(s.StopButton);
        s.Step(200, 1.0 / 30);
        Assert.Equal(["32 in 0.50 s", "64.0 fps", "15.63 ms", "50.0 %"], Figures());

        s.Click(s.StartButton);
        Assert.Equal(["–", "–", "–", "–"], Figures());

        // A new count is a new load: its figures start afresh, without the first load's frames.
        s.Step(64, 1.0 / 128);
        s.Slider.Value = 20000;
        // The figures are read with no frame stepped in between, so the slider change itself
        // clears them.
        Assert.Equal(["–", "–", "–", "–"], Figures());
        s.Step(32, 1.0 / 64);
        Assert.Equal(["32 in 0.50 s", "64.0 fps", "15.63 ms", "–"], Figures());
    }

    [Fact]
    public void ARunningGpuTestWithItsMeterAndFiguresAllocatesNothingPerFrame()
    {
        using var s = new GpuScreenScene(realGraph: true);
        s.Show();
        s.Click(s.StartButton);
        // Past the first fill of the chart, whose bars then come from the pool.
        s.Step(60 * 30);

        long bytes = Ardentix.Tests.Engine.Allocations.Fewest(() =>
        {
            // With every seventh frame at 0.05 s the 600 frames last about 12.9 s, so some 25
            // sampling intervals, with their points and figures, fall inside the measurement.
            for (int i = 0; i < 600; i++)
            {
                // Frame times that move, so every label changes its text.
                s.Step(1, (i % 7 == 0) ? 0.05 : 1.0 / 60);
            }
        });

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void DestroyingTheScreenDisconnectsItsControlsAndHidesTheEffect()
    {
        using var s = new GpuScreenScene();
        s.Show();
        s.Click(s.StartButton);
        var (start, slider, effect) = (s.StartButton, s.Slider, s.Effect);

        s.Screen.Object.Destroy();
        s.Step();

        Assert.False(effect.IsPlaying);
        Assert.False(effect.Object.ActiveSelf);
        // Read after the destruction, so the comparison below shows that moving the slider to 777
        // no longer reaches the effect.
        int count = effect.Count;
        slider.Value = 777;
        start.Press();
        Assert.Equal(count, effect.Count);
        // The run belongs to the graph controller on another object, so destroying the screen does
        // not end it.
        Assert.True(s.Graphs.IsRunningGPU);
    }

    /// <summary>
    /// Records the draws of one stepped frame and adds up the particles requested; with no particle
    /// draw the sum is 0. The call moves time on by 1/60 s, which counts towards a running test.
    /// </summary>
    private static int DrawnCount(GpuScreenScene s)
    {
        var draws = s.Host.RecordDraws();
        s.Step();
        return draws.Calls.OfType<DrawParticlesCall>().Sum(c => c.Request.Count);
    }
}
