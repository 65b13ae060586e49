/*
 * Checks the stored limit on how many runs the history keeps, first as a value read from
 * preferences and then as the command line applies it. A value that is out of range or of the
 * wrong type gives 500 and one warning quoting what was found. The last test writes a limit to the
 * harness's config folder, runs real storage commands and counts what is left in its data folder.
 */
using Ardentix.Cli;
using Ardentix.History;
using Ardentix.Platform;
using Ardentix.Testing;
using Ardentix.Tests.Cli;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Tests.History;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other.
/// </summary>
[Collection(CpuRunCollection.Name)]
public sealed class RunHistoryLimitTests
{
    /// <summary>
    /// Rows hold how to fill the preferences, the limit expected and the quoted part of the
    /// warning, null for none. 100000 is accepted and 100001 refused, which fixes the upper bound.
    /// </summary>
    public static TheoryData<Action<IPreferences>, int, string?> Stored => new()
    {
        { _ => { }, 500, null },
        { p => p.SetInt(RunHistoryLimit.Key, 50), 50, null },
        { p => p.SetInt(RunHistoryLimit.Key, 100_000), 100_000, null },
        { p => p.SetInt(RunHistoryLimit.Key, 0), 500, "(0)" },
        { p => p.SetInt(RunHistoryLimit.Key, -3), 500, "(-3)" },
        { p => p.SetInt(RunHistoryLimit.Key, 100_001), 500, "(100001)" },
        { p => p.SetFloat(RunHistoryLimit.Key, 7.5f), 500, "(7.5)" },
        { p => p.SetString(RunHistoryLimit.Key, "lots"), 500, "(the text \"lots\")" },
    };

    [Theory]
    [MemberData(nameof(Stored))]
    public void AStoredLimitOutOfRangeFallsBackTo500AndSaysWhatItFound(Action<IPreferences> store, int expected, string? warned)
    {
        var preferences = new VolatilePreferences();
        store(preferences);
        var log = new CapturedLog();

        Assert.Equal(expected, RunHistoryLimit.Read(preferences, log.CreateLogger()));

        string[] warnings = [.. log.Messages(LogLevel.Warning)];
        if (warned is null)
        {
            Assert.Empty(warnings);
        }
        else
        {
            string warning = Assert.Single(warnings);
            Assert.Contains("Stored HistoryRunLimit " + warned + " is out of range", warning, StringComparison.Ordinal);
            Assert.EndsWith("using 500", warning, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task TheCommandLineKeepsAsManyRunsAsTheStoredLimitTheNewest()
    {
        using var cli = new CliHarness();
        var preferences = new JsonFilePreferences(cli.ConfigDir, NullLogger.Instance);
        preferences.SetInt(RunHistoryLimit.Key, 2);
        // Flushed before the first command, so that the limit is in the file when the command line
        // reads its preferences.
        preferences.Flush();

        for (int run = 0; run < 3; run++)
        {
            Assert.Equal(CliExitCode.Success, await cli.RunAsync("storage", "--size", "1", "--count", "1", "--json"));
        }

        IReadOnlyList<RunRecord> kept = new RunHistoryStore(cli.DataDir, NullLogger.Instance).List();
        // Three runs got ids 1 to 3; with a limit of 2 the oldest, id 1, is gone.
        Assert.Equal([3L, 2L], kept.Select(r => r.Id));
    }
}
