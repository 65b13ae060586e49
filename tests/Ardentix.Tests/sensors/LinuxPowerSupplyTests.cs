/*
 * Tests how LinuxPowerSupply turns a power_supply folder into a BatteryReading, and how long it
 * keeps its list of supplies. Each test writes small files under a temporary root and compares
 * whole readings, with listingMaxAge deciding whether a new supply is noticed.
 */
using Ardentix.Sensors;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Sensors;

public sealed class LinuxPowerSupplyTests
{
    [Fact]
    public void AKeptListReadsItsOpenFilesAfreshWithoutAllocating()
    {
        using var root = new TempFolder();
        root.Write("sys/class/power_supply/AC/type", "Mains\n");
        root.Write("sys/class/power_supply/AC/online", "1\n");
        root.Write("sys/class/power_supply/BAT0/type", "Battery\n");
        root.Write("sys/class/power_supply/BAT0/status", "Charging\n");
        root.Write("sys/class/power_supply/BAT0/temp", "319\n");
        root.Write("sys/class/power_supply/BAT0/energy_now", "30000\n");
        root.Write("sys/class/power_supply/BAT0/energy_full", "40000\n");
        var power = new LinuxPowerSupply(root.Path, listingMaxAge: TimeSpan.MaxValue);
        // The charge is energy_now over energy_full, 30000 / 40000 = 75 %, and the temperature is
        // passed on as the file gives it.
        Assert.Equal(new BatteryReading(true, 319, 75, true, PowerSource.Mains), power.ReadBattery());

        // Rewritten in place, as the kernel's values change under an open file.
        root.Write("sys/class/power_supply/BAT0/temp", "402\n");
        root.Write("sys/class/power_supply/BAT0/status", "Discharging\n");
        root.Write("sys/class/power_supply/BAT0/energy_now", "10000\n");
        // AC/online still says 1, but a discharging battery makes the source None. The charge is
        // now 10000 / 40000 = 25 %.
        Assert.Equal(new BatteryReading(true, 402, 25, false, PowerSource.None), power.ReadBattery());

        Assert.Equal(0, Engine.Allocations.Fewest(() => power.ReadBattery()));
    }

    [Fact]
    public void ASupplyThatAppearsShowsAtTheNextListing()
    {
        using var root = new TempFolder();
        var kept = new LinuxPowerSupply(root.Path, listingMaxAge: TimeSpan.MaxValue);
        var listedEachTime = new LinuxPowerSupply(root.Path);
        // This first read also fixes the kept list as empty, which the later check relies on.
        Assert.False(kept.ReadBattery().Present);
        Assert.False(listedEachTime.ReadBattery().Present);

        root.Write("sys/class/power_supply/BAT1/type", "Battery\n");
        root.Write("sys/class/power_supply/BAT1/capacity", "64\n");
        Assert.False(kept.ReadBattery().Present);
        // Without energy files the charge comes from capacity; a missing temp reads as 0 and a
        // missing status as not charging.
        Assert.Equal(new BatteryReading(true, 0, 64, false, PowerSource.None), listedEachTime.ReadBattery());
    }
}
