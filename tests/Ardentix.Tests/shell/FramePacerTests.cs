using System.Numerics;
using Ardentix.Engine;
using Ardentix.Shell;

namespace Ardentix.Tests.Shell;

public sealed class FramePacerTests
{
    [Fact]
    public void TheFullFrameRateIsAskedForOnlyWhileTheProcessorIsLoadedOrTheGpuScreenShows()
    {
        using var app = new AppHarness(seed: p =>
        {
            p.SetInt(SettingsScreen.PrivacyKey, 1);
            p.SetInt("IsFirstStart", -1);
            p.SetInt("PreparingTime", 2);
            p.SetFloat("SamplingTime", 0.5f);
        });
        app.Host.StepFrames(2);
        Assert.False(app.Scene.Time.WantsFullRate, "the idle CPU tab");

        app.Click(app.Main.Screens._mainScreenCPU._startMonitoringButton);
        Assert.True(app.Scene.Time.WantsFullRate, "a CPU run's preparing phase");
        app.Host.StepSeconds(2.5);
        Assert.True(app.Scene.Time.WantsFullRate, "a CPU run");
        app.Click(app.Main.Screens._mainScreenCPU._stopMonitoringButton);
        Assert.False(app.Scene.Time.WantsFullRate, "after stop");

        app.ClickTab(TabsCollection.MenuToggles.MainGPU);
        Assert.True(app.Scene.Time.WantsFullRate, "the GPU screen");
        app.ClickTab(TabsCollection.MenuToggles.Rating);
        Assert.False(app.Scene.Time.WantsFullRate, "the leaderboard");
    }

    [Fact]
    public void AFrameCountsAsMovedWhenAnyDrawDiffersFromTheFrameBeforeAndParticlesAlwaysMove()
    {
        var watcher = new DrawChangeWatcher(new CountingDrawSink());
        void Frame(string text, float x)
        {
            watcher.FillRect(new RectF(0, 0, 10, 10), Color32.White);
            watcher.DrawText(text, new Vector2(x, 0), 16, Color32.White);
        }

        Frame("CPU: 10%", 0);
        Assert.True(watcher.EndFrame(), "the first frame");
        Frame("CPU: 10%", 0);
        Assert.False(watcher.EndFrame(), "the same frame again");
        Frame("CPU: 11%", 0);
        Assert.True(watcher.EndFrame(), "a text changed");
        Frame("CPU: 11%", 1);
        Assert.True(watcher.EndFrame(), "a text moved");
        Frame("CPU: 11%", 1);
        watcher.DrawParticles(new ParticleDrawRequest(10, new RectF(0, 0, 1, 1), 0, 0, 0, Color32.White));
        Assert.True(watcher.EndFrame(), "particles animate by themselves");
    }
}
