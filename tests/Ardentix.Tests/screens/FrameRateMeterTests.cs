/*
 * Steps a headless scene with chosen frame times and checks the frame rate meter: its smoothed
 * reading, the maximum it learns, its two labels and what it passes to the GPU graph. The maximum
 * is the rate that counts as full GPU load, so several tests guard it against odd frames. Steps
 * without a frame time run at 60 frames a second.
 */
using Ardentix.Engine.UI;
using Ardentix.Screens;

namespace Ardentix.Tests.Screens;

public sealed class FrameRateMeterTests
{
    [Theory]
    [InlineData(1.0 / 144, 144)]
    [InlineData(1.0 / 60, 60)]
    // A slow machine reads its nearest whole rate, not the next one up.
    [InlineData(1.0 / 9.2, 9)]
    public void ASteadyFrameTimeReadsItsRateFromTheFirstFrameAndBecomesTheMaximum(double frame, int rate)
    {
        using var s = new GpuScreenScene();
        var readings = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            s.Step(1, frame);
            readings.Add(s.Meter.Reading);
        }

        // Checked from the first frame on, so the smoothing must start at the measured time and
        // not climb towards it. A frame of 1/9.2 s gives 9.2 and reads 9; rounding up would give
        // 10.
        Assert.All(readings, r => Assert.Equal(rate, r));
        Assert.Equal(rate, s.Meter.MaxFrame);
        Assert.Equal(s.Meter.MaxFrame, s.Graphs.GlobalMaxLoadedValueGPU);
        Assert.Equal("fps: " + readings[^1], s.Meter._fpsText.Text);
        Assert.Equal(s.Meter._fpsText.Text, s.Meter._fpsText2.Text);
    }

    [Theory]
    [InlineData(0.001)]
    [InlineData(0.5)]
    public void AStartUpFrameOfAnyLengthDoesNotSetTheMaximum(double firstFrame)
    {
        // A first frame of 1 ms alone would read 1000, far above the 144 that the later frames
        // settle at.
        using var s = new GpuScreenScene();
        s.Step(1, firstFrame);
        s.Step(300, 1.0 / 144);

        Assert.Equal(144, s.Meter.MaxFrame);
    }

    [Fact]
    public void AtTheFrameCapTheGpuReadsFullAndFallsAsParticlesCostFrames()
    {
        using var s = new GpuScreenScene(realGraph: true);
        s.Step(200, 1.0 / 144);
        s.Show();
        s.Click(s.StartButton);
        // Past the smoothing of the run's first values (3 s of them), taken as the run began.
        s.Step(4 * 144, 1.0 / 144);
        Assert.Equal("GPU: 100%", s.RealGraph._resultsPanel._currentLoadingValue.Text);

        // Frames now take twice as long: half the frames are lost once the history has turned over.
        s.Step(5 * 72, 1.0 / 72);
        // The maximum keeps the earlier 144, so 72 frames a second come to 72 / 144, or 50%.
        Assert.Equal(144, s.Meter.MaxFrame);
        Assert.Equal("GPU: 50%", s.RealGraph._resultsPanel._currentLoadingValue.Text);
    }

    [Fact]
    public void ASingleSlowFrameMovesTheSmoothedTimeATenthOfTheWayInRealSeconds()
    {
        using var s = new GpuScreenScene();
        s.Step(300);
        float before = s.Meter.DeltaTime;

        // Half a second of real time; the scaled delta is clamped to a third of a second.
        s.Step(1, 0.5);

        Assert.Equal(before + ((0.5f - before) * 0.1f), s.Meter.DeltaTime);
        // From 1/60 s, a tenth of the way to 0.5 s is 0.065 s, or 15.4 frames a second. The next
        // normal frame brings it to about 0.060 s, which reads 17.
        Assert.Equal(15, s.Meter.Reading);
        Assert.Equal(60, s.Meter.MaxFrame);
        s.Step();
        Assert.InRange(s.Meter.Reading, 17, 20);
    }

    [Theory]
    [InlineData(1, true, "fps: 60")]
    [InlineData(0, false, "fps: 60")]
    [InlineData(-1, false, "unwritten")]
    public void TheLabelsShowWhenPositiveAndAreWrittenWhenNotNegative(int alwaysShowFps, bool shown, string text)
    {
        // 1 shows and writes the labels, 0 writes them while hidden, and -1 leaves even the text
        // untouched.
        using var s = new GpuScreenScene(alwaysShowFps);
        Label[] labels = [s.Meter._fpsText, s.Meter._fpsText2];
        foreach (Label label in labels)
        {
            label.Text = "unwritten";
        }

        s.Show();

        foreach (Label label in labels)
        {
            Assert.Equal(shown, label.Object.ActiveSelf);
            Assert.Equal(text, label.Text);
        }

        // Whatever the labels do, the readings reach the sample processing.
        s.Step(FrameRateMeter.SettleFrames);
        Assert.Equal(60, s.Graphs.GlobalMaxLoadedValueGPU);
    }

    [Fact]
    public void TurningTheLabelsOnShowsThemFromTheNextFrame()
    {
        using var s = new GpuScreenScene(alwaysShowFps: -1);
        s.Step(3);
        Assert.False(s.Meter._fpsText2.Object.ActiveSelf);

        s.Settings.AlwaysShowFPS = 1;
        s.Step();

        Assert.True(s.Meter._fpsText2.Object.ActiveSelf);
        Assert.Equal("fps: 60", s.Meter._fpsText2.Text);
    }

    [Fact]
    public void TheMeterRunsOnEveryScreenAndWhetherOrNotATestRuns()
    {
        using var s = new GpuScreenScene();
        s.Step(10);
        Assert.False(s.Screen.Object.ActiveInHierarchy);
        Assert.NotEqual(0, s.Meter.Reading);

        s.Show();
        s.Click(s.StartButton);
        s.Click(s.StopButton);
        s.Hide();
        // A hundred frames shrink the old 1/60 s share to 0.9^100, under a thousandth of a percent
        // of a second's fraction, so the reading is fully at 30.
        s.Step(100, 1.0 / 30);

        Assert.Equal(30, s.Meter.Reading);
    }

    [Fact]
    public void AFrameWithoutTimeGivesNoReadingInsteadOfAnEndlessRate()
    {
        using var s = new GpuScreenScene();
        s.Step(1, 0);

        Assert.Equal(0, s.Meter.Reading);
        // The empty frame must not seed the smoothing: a tenth of the way from zero to 1/60 s
        // would read 600.
        s.Step();
        Assert.Equal(60, s.Meter.Reading);
    }
}
