/*
 * Steps a GPU screen scene frame by frame to check the frame-rate meter: its readings, its peak
 * and its two labels. Each frame moves a smoothed frame time a tenth of the way towards the real
 * one, and the reading is its reciprocal, rounded up. Smoothing starts from zero, so the first
 * readings are far too high and then fall; the expected numbers therefore depend on how many
 * frames ran before.
 */
using Ardentix.Engine.UI;
using Ardentix.Tests.Configuration;

namespace Ardentix.Tests.Screens;

[Collection(SettingsCollection.Name)]
public sealed class FPS_MeaterTests
{
    [Fact]
    public void Steady_sixty_hertz_reads_down_from_600_and_settles_one_above_the_true_rate()
    {
        using var s = new GpuScreenScene();
        var readings = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            s.Step();
            readings.Add(s.Meter.Reading);
        }

        // At 1/60 s a frame, the smoothed time is 0.1/60 s after one frame (600), 0.19/60 s after
        // two (315.8, read as 316) and 0.271/60 s after three (221.4, read as 222).
        Assert.Equal([600, 316, 222, 175, 147], readings.Take(5));
        // The smoothed time ends a hair under 1/60 s, so rounding up gives 61, not 60.
        Assert.All(readings.Skip(200), r => Assert.Equal(61, r));
        Assert.Equal(600, s.Meter.MaxFrame);
        Assert.Equal(600, s.Graphs.GlobalMaxLoadedValueGPU);
        Assert.Equal("fps: 61", s.Meter._fpsText.Text);
        Assert.Equal("fps: 61", s.Meter._fpsText2.Text);
    }

    [Fact]
    public void A_single_slow_frame_moves_the_smoothed_time_a_tenth_of_the_way_in_real_seconds()
    {
        using var s = new GpuScreenScene();
        s.Step(300);
        float before = s.Meter.DeltaTime;

        // Half a second of real time; the scaled delta is clamped to a third of a second.
        s.Step(1, 0.5);

        Assert.Equal(before + ((0.5f - before) * 0.1f), s.Meter.DeltaTime);
        // The smoothed time goes from about 0.0167 s to 0.065 s, or 15.4 frames a second, read as
        // 16. The clamped third of a second would have read 21.
        Assert.Equal(16, s.Meter.Reading);
        Assert.Equal(600, s.Meter.MaxFrame);
        s.Step();
        Assert.InRange(s.Meter.Reading, 17, 20);
    }

    [Theory]
    [InlineData(1, true, "fps: 600")]
    [InlineData(0, false, "fps: 600")]
    [InlineData(-1, false, "unwritten")]
    public void The_labels_show_when_positive_and_are_written_when_not_negative(int alwaysShowFps, bool shown, string text)
    {
        using var s = new GpuScreenScene(alwaysShowFps);
        Label[] labels = [s.Meter._fpsText, s.Meter._fpsText2];
        foreach (Label label in labels)
        {
            // The preset text tells the hidden cases apart: 0 still writes the labels, -1 leaves
            // them alone.
            label.Text = "unwritten";
        }

        s.Show();

        foreach (Label label in labels)
        {
            Assert.Equal(shown, label.Object.ActiveSelf);
            Assert.Equal(text, label.Text);
        }

        // Whatever the labels do, the readings reach the sample processing.
        Assert.Equal(600, s.Graphs.GlobalMaxLoadedValueGPU);
    }

    [Fact]
    public void Turning_the_labels_on_shows_them_from_the_next_frame()
    {
        using var s = new GpuScreenScene(alwaysShowFps: -1);
        s.Step(3);
        Assert.False(s.Meter._fpsText2.Object.ActiveSelf);

        s.Settings.AlwaysShowFPS = 1;
        s.Step();

        Assert.True(s.Meter._fpsText2.Object.ActiveSelf);
        // 175 is the fourth reading from the start, so smoothing went on through the three frames
        // without labels.
        Assert.Equal("fps: 175", s.Meter._fpsText2.Text);
    }

    [Fact]
    public void The_meter_runs_on_every_screen_and_whether_or_not_a_test_runs()
    {
        using var s = new GpuScreenScene();
        s.Step(10);
        Assert.False(s.Screen.Object.ActiveInHierarchy);
        Assert.NotEqual(0, s.Meter.Reading);

        s.Show();
        s.Click(s.StartButton);
        s.Click(s.StopButton);
        s.Hide();
        // The comparison needs a reading that is still falling: once it has settled at 61, five
        // more frames would not change it.
        int before = s.Meter.Reading;
        s.Step(5);

        Assert.NotEqual(before, s.Meter.Reading);
    }

    [Fact]
    public void A_frame_without_time_gives_no_reading_instead_of_an_endless_rate()
    {
        using var s = new GpuScreenScene();
        // A zero delta leaves the smoothed time at zero, which has no finite reciprocal. An
        // infinite peak could never be replaced by a later one, so MaxFrame must stay 0 until the
        // next frame reads 600.
        s.Step(1, 0);

        Assert.Equal(0, s.Meter.MaxFrame);
        s.Step();
        Assert.Equal(600, s.Meter.MaxFrame);
    }
}
