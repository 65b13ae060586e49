/*
 * Checks the summary of what set throttled seconds apart from the others. Each second is counted
 * with a flag and its sample; the unflagged seconds form the baseline, and Reset clears both
 * groups before the next scenario.
 */
using Ardentix.Sensors;
using Ardentix.Telemetry;

namespace Ardentix.Tests.Telemetry;

public sealed class ThrottledSecondCausesTests
{
    [Fact]
    public void TheThrottledSecondsNameWhatWasOffTheOtherSeconds()
    {
        var causes = new ThrottledSecondCauses();
        for (int i = 0; i < 4; i++)
            causes.Count(false, new TelemetrySample { ClockMeanMHz = 4000, OthersCpuPercent = 10, QuotaThrottledPercent = 0 });
        causes.Count(true, new TelemetrySample { ClockMeanMHz = 3000, ThrottleEvents = 7, OthersCpuPercent = 12, QuotaThrottledPercent = 0 });
        causes.Count(true, new TelemetrySample { ClockMeanMHz = 3200, ThrottleEvents = 5, OthersCpuPercent = 50, QuotaThrottledPercent = 0 });
        causes.Count(true, new TelemetrySample { ClockMeanMHz = 4000, OthersCpuPercent = 10, QuotaThrottledPercent = 0 });

        Assert.Equal(3, causes.ThrottledSeconds);
        // The clock was down in two seconds, on average 3100 of 4000 MHz, so 77.5 rounds to 78 %.
        // The throttle events add up to 7 + 5 = 12. Other processes at 12 % against a usual 10 %
        // are too close to be named; only the second at 50 % counts.
        Assert.Equal("clock at 78 % of the other seconds' in 2 of 3 s; thermal throttle +12 in 2 of 3 s; other processes took 50 % in 1 of 3 s", causes.Text());

        causes.Reset();
        causes.Count(true, new TelemetrySample());
        Assert.Equal("no cause found", causes.Text());

        // The workers stopped half the time while others' share stayed: no sensor, no other process to blame.
        causes.Reset();
        causes.Count(false, new TelemetrySample { OthersCpuPercent = 10, WorkersNotRunningPercent = 0 });
        causes.Count(true, new TelemetrySample { OthersCpuPercent = 11, WorkersNotRunningPercent = 50 });
        Assert.Equal("stopped or not scheduled 50 % in 1 of 1 s", causes.Text());
    }
}
