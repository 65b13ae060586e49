/*
 * Checks how a finished test's score becomes the stored best and the device's single database
 * record. Each test steps a LeaderboardScene so that its components start, passes scores to
 * SentData, and lets Settle finish the pending work before reading preferences, records or log.
 * The stored best is a whole number that can only fall, and the record is keyed by the device
 * identifier. A gated backend and an unavailable one cover a late database start and a failing
 * write.
 */
using Ardentix.Database;
using Ardentix.Leaderboard;
using Ardentix.Platform;
using Ardentix.Tests.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Leaderboard;

public sealed class UsersStatisticsTests
{
    [Fact]
    public async Task TheBestOnlyGoesDownAndEveryTestSubmitsItAsTheDevicesOneRecord()
    {
        using var scene = new LeaderboardScene();
        scene.Host.Step();
        await scene.Settle();

        // The scores run in sequence against one stored best. 900 and NaN leave 812 alone, 640.7
        // is cut to 640 and so changes nothing, and 639.9 is cut to 639, which is a new best.
        foreach (var (score, best) in new[] { (812.0, 812), (900.0, 812), (double.NaN, 812), (640.0, 640), (640.7, 640), (639.9, 639) })
        {
            scene.Statistics.SentData(score);
            await scene.Settle();

            Assert.Equal(best, scene.StoredBest);
            // A single record after each score shows that later submissions overwrite the same key
            // instead of adding children.
            var record = Assert.Single(await scene.Records());
            Assert.Equal(scene.Facts.DeviceUniqueIdentifier, record.Key);
            Assert.Equal(best, record.Value.maxCUPValue);
        }
        Assert.Equal(scene.Facts.DeviceUniqueIdentifier, scene.Leaderboard._userCode);
        Assert.Empty(scene.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.9)]
    [InlineData(-5.0)]
    [InlineData(double.PositiveInfinity)]
    public async Task AScoreFromARunTooShortToTimeIsNeitherStoredNorSubmitted(double score)
    {
        using var scene = new LeaderboardScene();
        scene.Host.Step();
        await scene.Settle();

        scene.Statistics.SentData(score);
        await scene.Settle();

        Assert.Equal(UsersStatistics.NoScore, scene.StoredBest);
        Assert.Empty(await scene.Records());
        // The refusal must be visible in the log, with exactly one such warning for the one score.
        Assert.Single(scene.Log.Messages(LogLevel.Warning), m => m.EndsWith("is neither stored nor submitted", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheRecordCarriesTheDevicesFactsUnderItsAppSpecificIdentifier()
    {
        using var scene = new LeaderboardScene();
        scene.Host.Step();
        scene.Statistics.SentData(812);
        await scene.Settle();

        var json = (await scene.Database.RootReference.Child("anti-rating").Child(scene.Facts.DeviceUniqueIdentifier).GetValueAsync())
            .GetRawJsonValue()!;
        var record = UserFirebaseData.FromJson(json);
        // The frequency of 4000 sits on the halving limit and is therefore written unchanged.
        Assert.Equal(
            ("LENOVO ThinkPad T14", 812.0, "Mesa Intel(R) UHD Graphics", 8, "Intel(R) Core(TM) i7-10510U CPU @ 1.80GHz", 4000, 15822, "0f1e2d3c4b5a69788796a5b4c3d2e1f0"),
            (record.deviceModel, record.maxCUPValue, record.graphicsDeviceName, record.processorCount, record.processorType,
                record.processorFrequency, record.systemMemorySize, record.userCode));
    }

    [Theory]
    [InlineData(4000, 4000)]
    [InlineData(4001, 2000)]
    [InlineData(5200, 2600)]
    [InlineData(0, 0)]
    public async Task AFrequencyAbove4000IsHalved(int reported, int written)
    {
        using var scene = new LeaderboardScene();
        scene.Facts.ProcessorFrequency = reported;
        scene.Host.Step();
        scene.Statistics.SentData(812);
        await scene.Settle();

        Assert.Equal(written, Assert.Single(await scene.Records()).Value.processorFrequency);
    }

    [Theory]
    [InlineData(null, 2147483647)]
    [InlineData(0, 2147483647)]
    [InlineData(640, 640)]
    public async Task AtStartAMissingOrZeroBestMeansNoScoreYet(int? stored, int afterStart)
    {
        var preferences = new InMemoryPreferences();
        if (stored is { } value)
            preferences.SetInt(UsersStatistics.LeaderboardValueKey, value);
        using var scene = new LeaderboardScene(preferences);

        scene.Host.Step();
        Assert.Equal(afterStart, scene.StoredBest);

        scene.Statistics.SentData(812);
        await scene.Settle();
        // With 640 stored the score of 812 is no improvement, while a missing or zero best gives
        // way to 812.
        Assert.Equal(Math.Min(afterStart, 812), scene.StoredBest);
    }

    [Fact]
    public async Task ARecordSubmittedBeforeTheDatabaseHasStartedWaitsForIt()
    {
        // Declared before the scene, so the folder is removed after the scene has been disposed.
        using var folder = new TempFolder();
        var gated = new GatedBackend(new SqliteDatabaseBackend(folder.Path));
        using var scene = new LeaderboardScene(backend: gated);
        scene.Host.Step();

        // Both scores arrive before the database is ready. The single write asserted at the end
        // shows that the waiting record is replaced by the better one, not queued beside it.
        scene.Statistics.SentData(900);
        scene.Statistics.SentData(812);
        for (var i = 0; i < 5; i++)
            scene.Host.Step();
        Assert.Null(scene.Leaderboard._databaseReference);
        Assert.Equal(0, gated.Writes);

        gated.Open();
        // The start-up's continuation runs on the frame thread, in a frame, never on its own.
        await Task.Delay(50);
        Assert.Null(scene.Leaderboard._databaseReference);
        await scene.Settle();

        var record = Assert.Single(await scene.Records());
        Assert.Equal(812, record.Value.maxCUPValue);
        Assert.Equal(1, gated.Writes);
    }

    [Fact]
    public async Task AFailedWriteIsLoggedAsAnErrorAndTheBestStaysStored()
    {
        using var scene = new LeaderboardScene(backend: new UnavailableDatabaseBackend("the database is unreachable"));
        scene.Host.Step();

        scene.Statistics.SentData(812);
        await scene.Settle();

        // The best is kept in preferences independently of the database, so a failed write does
        // not lose it.
        Assert.Equal(812, scene.StoredBest);
        Assert.Contains("NewLeaderboardRecord() write failed: the database is unreachable", scene.Log.Messages(LogLevel.Error));
    }

    /// <summary>A backend whose start-up waits until the test opens it.</summary>
    private sealed class GatedBackend(IDatabaseBackend inner) : IDatabaseBackend
    {
        /// <summary>
        /// Asynchronous continuations keep Open from running the waiting start-up code inline on
        /// the test's own thread.
        /// </summary>
        private readonly TaskCompletionSource _open = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public int Writes { get; private set; }

        public void Open() => _open.SetResult();

        public async Task<DependencyStatus> StartAsync(CancellationToken cancellationToken)
        {
            await _open.Task;
            return await inner.StartAsync(cancellationToken);
        }

        public Task SetRawJsonAsync(IReadOnlyList<string> path, string json, CancellationToken cancellationToken)
        {
            // Counted before the call is passed on, so a write that then fails is included.
            Writes++;
            return inner.SetRawJsonAsync(path, json, cancellationToken);
        }

        public Task<string> GetRawJsonAsync(IReadOnlyList<string> path, CancellationToken cancellationToken) =>
            inner.GetRawJsonAsync(path, cancellationToken);

        public void Dispose() => inner.Dispose();
    }
}
