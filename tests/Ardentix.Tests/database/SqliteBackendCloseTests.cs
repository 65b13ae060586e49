/*
 * Checks that disposing SqliteDatabaseBackend waits for a running update and that later calls fail
 * without bringing the deleted data folder back.
 */
using Ardentix.Database;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Database;

/// <summary>Closing the embedded store: nothing it runs writes into the data folder afterwards.</summary>
public sealed class SqliteBackendCloseTests
{
    [Fact]
    public async Task CloseWaitsForTheOperationUnderWayAndLaterOnesNeitherRunNorMakeTheFolderAgain()
    {
        using var folder = new TempFolder();
        string data = Path.Combine(folder.Path, "data");
        var backend = new SqliteDatabaseBackend(data);
        await backend.StartAsync(CancellationToken.None);
        await backend.SetRawJsonAsync(["a"], "1", CancellationToken.None);
        // The update's callback sets entered once it is running and then blocks on release, which
        // keeps the operation open for as long as the test needs.
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        Task<string> update = backend.UpdateRawJsonAsync(["a"], _ =>
        {
            entered.Set();
            release.Wait(RealTimePatience.Limit);
            return "2";
        }, CancellationToken.None);
        Assert.True(entered.Wait(RealTimePatience.Limit), "the update did not start");

        // Runs on another thread because Dispose is expected to block until release is set, which
        // this thread does further down.
        Task closed = Task.Run(backend.Dispose);
        // Closed while the update holds the file: the close waits for it.
        Assert.NotSame(closed, await Task.WhenAny(closed, Task.Delay(200)));
        release.Set();
        await closed.WaitAsync(RealTimePatience.Limit);
        Assert.Equal("2", await update);

        // With the folder gone, any write after the close would show up as the folder existing
        // again.
        Directory.Delete(data, recursive: true);
        await Assert.ThrowsAsync<DatabaseException>(() => backend.SetRawJsonAsync(["b"], "1", CancellationToken.None));
        Assert.False(Directory.Exists(data));
        // A second Dispose must be harmless.
        backend.Dispose();
    }
}
