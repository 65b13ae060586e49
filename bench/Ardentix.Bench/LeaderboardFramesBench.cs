/*
 * Measures what very long record texts cost in frame rate by running the desktop app with them and
 * without them in turn. For each run the code seeds a fresh data directory with eight records,
 * opens the window over the built scene, and lets a per-frame callback open the Rating tab, wait
 * for its rows, time a fixed number of frames and quit. The figures of the rounds are summed, then
 * printed as two averages and a ratio. The seeding database must be closed before the app's
 * services start on the same directory.
 */
using System.Diagnostics;
using System.Globalization;
using Ardentix.Database;
using Ardentix.Engine;
using Ardentix.Engine.Raylib;
using Ardentix.Engine.UI;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Shell;

namespace Ardentix.Bench;

/// <summary>
/// The Rating tab in the real window, uncapped, with 8 records whose texts are 1 MB long against
/// the same tab with 8 ordinary records, in alternating rounds of one run: frames counted over a
/// fixed stretch once the rows are built. Other devices' long texts must not cost frames.
/// "--screenshot FILE" saves the last measured frame of the hostile board; "--quick" runs one
/// short round.
/// </summary>
internal static class LeaderboardFramesBench
{
    public static int Run()
    {
        int rounds = BenchOptions.Pick(3, 1);
        int frames = BenchOptions.Pick(600, 120);
        string? screenshot = BenchOptions.Screenshot;
        // Set before the first app starts, because the lookup handed to the services passes this
        // variable through from the process environment.
        Environment.SetEnvironmentVariable("ARDENTIX_PING_TARGET", "127.0.0.1");
        using var display = BenchDisplay.Ensure();
        DirectoryInfo temp = Directory.CreateTempSubdirectory("ardentix-leaderboard-frames-");
        try
        {
            var c = CultureInfo.InvariantCulture;
            double hostile = 0;
            double plain = 0;
            for (int round = 0; round < rounds; round++)
            {
                // Each run gets its own subfolder, h0, p0, h1 and so on, so no run sees records or
                // preferences left by another. Only the long-text run of the last round receives
                // the screenshot path.
                double h = RunApp(Path.Combine(temp.FullName, $"h{round}"), megabyteTexts: true, frames, round == rounds - 1 ? screenshot : null);
                double p = RunApp(Path.Combine(temp.FullName, $"p{round}"), megabyteTexts: false, frames, null);
                Console.WriteLine(string.Create(c, $"round {round}: 1 MB texts {h:F1} fps, ordinary {p:F1} fps"));
                hostile += h;
                plain += p;
            }

            Console.WriteLine(string.Create(c, $"leaderboard_long_texts_fps={hostile / rounds:F1}"));
            Console.WriteLine(string.Create(c, $"leaderboard_ordinary_fps={plain / rounds:F1}"));
            // The sums can be divided directly, since the number of rounds would cancel out of the
            // two averages.
            Console.WriteLine(string.Create(c, $"leaderboard_fps_ratio={hostile / plain:F3}"));
            return 0;
        }
        finally
        {
            // By now each run has disposed its services and window, even when it threw, so the
            // folders go last.
            temp.Delete(recursive: true);
        }
    }

    private static double RunApp(string root, bool megabyteTexts, int frames, string? screenshot)
    {
        var paths = new AppPaths(Path.Combine(root, "config"), Path.Combine(root, "data"));
        // Seed disposes its database before returning, so the records are written before the
        // services are created over the same folder.
        Seed(paths.DataDir, megabyteTexts);
        using RaylibHost host = BenchDisplay.OpenWindow(new RaylibHostOptions { Width = 1280, Height = 800, Msaa = false });
        using AppServices services = AppServices.CreateDesktop(paths, name => name == "ARDENTIX_DATABASE_URL" ? null : Environment.GetEnvironmentVariable(name));
        BenchHome.PastFirstLaunch(services.Preferences);
        var scene = new Scene();
        services.RegisterInto(scene);
        MainScene main = MainSceneBuilder.Build(scene, services.SceneOptions());
        main.Canvas.TextMeasurer = new DrawSinkTextMeasurer(host.Sink);
        // ... who has taken the tour.
        Ardentix.Settings.SettingsStore.Of(scene).IsTutorialDisabled = 1;
        LeaderboardFirebase board = main.Screens._leaderboardFirebase;

        // Minus one means that the rows have not been seen yet; afterwards it holds the frame at
        // which timing begins.
        long startFrame = -1;
        long startTicks = 0;
        long endTicks = 0;
        int rows = 0;
        host.Run(new FrameLoop(scene), () => services.Shutdown(scene), frame =>
        {
            // The branches form a small sequence, and at most one runs per frame. If the rows are
            // first seen at frame 50, startFrame becomes 80, the clock starts there and, with 600
            // frames to count, stops at frame 680.
            if (frame == 2)
            {
                main.Tabs.Tabs[(int)TabsCollection.MenuToggles.Rating].IsOn = true;
                scene.Time.TargetFrameRate = -1;
            }
            else if (startFrame < 0 && frame > 2 && !board.IsBusy && board._playerHandlers.Count > 0)
            {
                // A few frames for the rows' first layout and glyphs before counting.
                startFrame = frame + 30;
            }
            else if (frame == startFrame)
            {
                startTicks = Stopwatch.GetTimestamp();
            }
            else if (startFrame >= 0 && frame == startFrame + frames)
            {
                // The clock is read before the screenshot is saved, so writing the image does not
                // count towards the measured time.
                endTicks = Stopwatch.GetTimestamp();
                rows = board._playerHandlers.Count;
                if (screenshot is not null)
                    RaylibHost.SaveScreenshot(screenshot);
                scene.RequestQuit();
            }
            else if (scene.Time.UnscaledTime > 120)
            {
                // Giving up here leaves rows at zero, so the check after the loop throws instead
                // of reporting a rate from unset ticks.
                scene.RequestQuit();
            }
        });

        if (rows != 8)
            throw new InvalidOperationException($"The Rating tab showed {rows} rows, not 8.");
        return frames / Stopwatch.GetElapsedTime(startTicks, endTicks).TotalSeconds;
    }

    private static void Seed(string dataDir, bool megabyteTexts)
    {
        using var database = new RealtimeDatabase(new SqliteDatabaseBackend(dataDir));
        database.CheckAndFixDependenciesAsync().GetAwaiter().GetResult();
        DatabaseReference node = database.RootReference.Child(LeaderboardFirebase.RatingNode);
        for (int i = 0; i < 8; i++)
        {
            // 1 << 20 is 1,048,576 characters, one byte each in UTF-8. The same string fills three
            // fields, so a record carries about 3 MB, and each record repeats its own letter, A to
            // H.
            string text = megabyteTexts ? new string((char)('A' + i), 1 << 20) : $"Device model {i}";
            var record = new UserFirebaseData(text, 1000 + (i * 100), text, 8, text, 3000, 16384, $"device{i}");
            node.Child($"device{i}").SetRawJsonValueAsync(record.ToJson()).GetAwaiter().GetResult();
        }
    }
}
