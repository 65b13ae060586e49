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
        Assert.Equal("clock at 78 % of the other seconds' in 2 of 3 s; thermal throttle +12 in 2 of 3 s; other processes took 50 % in 1 of 3 s", causes.Text());

        causes.Reset();
        causes.Count(true, new TelemetrySample());
        Assert.Equal("no cause found", causes.Text());
    }
}
