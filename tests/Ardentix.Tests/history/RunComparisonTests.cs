/*
 * Checks which earlier run may be set beside a new one, and the line of text built from the pair.
 * Records come from RunHistoryStoreTests.CpuRun, and the cases alter copies of them. FindPrevious
 * picks from a newest-first list, SinceLastTime words the pick or its absence, and RunContext
 * turns a battery reading into a power source and its note.
 */
using Ardentix.History;

namespace Ardentix.Tests.History;

public class RunComparisonTests
{
    private static readonly DateTimeOffset March12 = new(2026, 3, 12, 9, 30, 0, TimeSpan.Zero);

    [Theory]
    [InlineData("same threads, sampling and power", true)]
    [InlineData("other threads", false)]
    [InlineData("other sampling", false)]
    [InlineData("on battery then", false)]
    [InlineData("another kind", false)]
    [InlineData("failed", false)]
    [InlineData("interrupted", false)]
    [InlineData("finished", true)]
    public void OnlyRunsMadeTheSameWayAreCompared(string earlierRun, bool comparable)
    {
        // CpuRun gives a stopped processor run with 4 threads, 0.5 sampling and mains power. An
        // arm alters one of these, so a refusal has a single cause; the first case falls through
        // to the unchanged record.
        RunRecord same = RunHistoryStoreTests.CpuRun(March12);
        RunRecord earlier = earlierRun switch
        {
            "other threads" => same with { Settings = same.Settings with { Threads = 8 } },
            "other sampling" => same with { Settings = same.Settings with { SamplingTime = 0.25 } },
            "on battery then" => same with { Settings = same.Settings with { PowerSource = "battery" } },
            "another kind" => same with { Kind = RunKind.Gpu },
            "failed" => same with { End = RunEnd.Failed },
            "interrupted" => same with { End = RunEnd.Interrupted },
            "finished" => same with { End = RunEnd.Finished },
            _ => same,
        };
        // Date and stability differ from the earlier run as well, and neither may stop the
        // comparison.
        RunRecord current = RunHistoryStoreTests.CpuRun(March12.AddDays(30), stability: 86);

        Assert.Equal(comparable, RunComparison.AreComparable(current, earlier));
    }

    [Fact]
    public void TheResultsLineNamesTheNewestComparableRunOrSaysThereIsNone()
    {
        RunRecord current = RunHistoryStoreTests.CpuRun(March12.AddDays(30), stability: 86.4) with { Id = 9 };
        // Id 3 is the newest but ran 2 threads against 4, so it is passed over; ids 2 and 1 both
        // match, and the newer of them wins.
        RunRecord[] newestFirst =
        [
            RunHistoryStoreTests.CpuRun(March12.AddDays(2), stability: 70, threads: 2) with { Id = 3 },
            RunHistoryStoreTests.CpuRun(March12, stability: 98.6) with { Id = 2 },
            RunHistoryStoreTests.CpuRun(March12.AddDays(-1), stability: 50) with { Id = 1 },
        ];

        RunRecord? previous = RunComparison.FindPrevious(current, newestFirst);

        Assert.Equal(2, previous?.Id);
        // Figures are rounded to whole percents: 86.4 reads 86 and 98.6 reads 99.
        Assert.Equal("Stability 86 % (99 % on 12 March, same threads and sampling, on mains)", RunComparison.SinceLastTime(current, previous));
        // The slice holds just the 2-thread run, so nothing comparable is found.
        Assert.Equal("Stability 86 % (no earlier run with the same threads and sampling, on mains)",
            RunComparison.SinceLastTime(current, RunComparison.FindPrevious(current, newestFirst[..1])));
        // The years differ here, so the date carries its year; the current power source is null,
        // so the power wording drops out.
        Assert.Equal("Stability 86 % (50 % on 11 March 2025, same threads and sampling)",
            RunComparison.SinceLastTime(current with { Started = new DateTimeOffset(2026, 1, 2, 0, 0, 0, TimeSpan.Zero), Settings = current.Settings with { PowerSource = null } },
                newestFirst[2] with { Started = new DateTimeOffset(2025, 3, 11, 0, 0, 0, TimeSpan.Zero) }));
    }

    [Theory]
    [InlineData(false, false, Ardentix.Sensors.PowerSource.None, "unknown")]
    [InlineData(true, false, Ardentix.Sensors.PowerSource.None, "battery")]
    [InlineData(true, true, Ardentix.Sensors.PowerSource.Usb, "mains")]
    public void APowerSourceNothingTellsIsUnknownNotMains(bool present, bool charging, Ardentix.Sensors.PowerSource source, string expected)
    {
        string power = RunContext.PowerSourceOf(new Ardentix.Sensors.BatteryReading(present, 0, present ? 50 : -1, charging, source));
        Assert.Equal(expected, power);
        Assert.Equal(expected == "unknown" ? "power source unknown" : "on " + expected, RunContext.PowerNote(power));
    }
}
