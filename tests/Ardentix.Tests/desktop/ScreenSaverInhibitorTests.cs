/*
 * Runs ScreenSaverInhibitor against a private session bus with a fake screen saver, and against
 * buses that are missing or lack that service. The tests set SleepTimeout and await WhenApplied
 * before they look at IsInhibited, the calls the fake received or the logged warnings, since the
 * change is applied apart from the setter. The last test needs no bus: it checks how the bus
 * address is picked from the environment.
 */
using Ardentix.Desktop;
using Ardentix.Platform;
using Ardentix.Testing;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Desktop;

[RealMachine]
[Collection(RealMachineCollection.Name)]
public sealed class ScreenSaverInhibitorTests
{
    [Fact]
    public async Task NeverSleepInhibitsOnceAndSystemSettingReleasesWithTheSameCookie()
    {
        using PrivateSessionBus bus = await PrivateSessionBus.StartAsync();
        using FakeScreenSaver screenSaver = await FakeScreenSaver.RegisterAsync(bus.Address);
        var log = new CapturedLog();
        using var inhibitor = new ScreenSaverInhibitor(bus.Address, log.CreateLogger(), "Ardentix", "test load");

        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        // Setting the same value again must send nothing: the list below holds a single Inhibit.
        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        await inhibitor.WhenApplied;
        Assert.True(inhibitor.IsInhibited);
        // The fake hands out 41 and then 42, so the number in a later UnInhibit shows which
        // inhibition was released.
        Assert.Equal(["Inhibit(Ardentix, test load) = 41"], screenSaver.Calls);

        inhibitor.SleepTimeout = ScreenSleep.SystemSetting;
        await inhibitor.WhenApplied;
        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        await inhibitor.WhenApplied;
        Assert.True(inhibitor.IsInhibited);

        // Quick flips end in the state last asked for, whatever calls they skip on the way.
        inhibitor.SleepTimeout = ScreenSleep.SystemSetting;
        // Cookie 42 is held at this point. Sending each flip would give UnInhibit(42), a third
        // Inhibit and its release; the exact list below demands that this middle request never
        // reaches the bus.
        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        inhibitor.SleepTimeout = ScreenSleep.SystemSetting;
        await inhibitor.WhenApplied;

        Assert.False(inhibitor.IsInhibited);
        Assert.Equal(
            ["Inhibit(Ardentix, test load) = 41", "UnInhibit(41)", "Inhibit(Ardentix, test load) = 42", "UnInhibit(42)"],
            screenSaver.Calls);
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// The three addresses are none at all, an empty one, and a well-formed one whose socket does
    /// not exist; they must all end the same way.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/ardentix/bus")]
    public async Task WithoutASessionBusItWarnsAndGoesOn(string? address)
    {
        var log = new CapturedLog();
        using var inhibitor = new ScreenSaverInhibitor(address, log.CreateLogger());

        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        await inhibitor.WhenApplied;
        inhibitor.SleepTimeout = ScreenSleep.SystemSetting;
        await inhibitor.WhenApplied;

        Assert.False(inhibitor.IsInhibited);
        // The property keeps the value last asked for, even though nothing could be applied.
        Assert.Equal(ScreenSleep.SystemSetting, inhibitor.SleepTimeout);
        // Two changes give one warning: going back to SystemSetting has no inhibition to release,
        // so it adds none.
        Assert.Single(log.Messages(LogLevel.Warning));
        Assert.False(string.IsNullOrEmpty(inhibitor.Unavailable));
    }

    [Fact]
    public async Task ABusWithoutAScreenSaverWarnsAndTriesAgainLater()
    {
        using PrivateSessionBus bus = await PrivateSessionBus.StartAsync();
        var log = new CapturedLog();
        using var inhibitor = new ScreenSaverInhibitor(bus.Address, log.CreateLogger());

        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        await inhibitor.WhenApplied;
        Assert.False(inhibitor.IsInhibited);
        Assert.Single(log.Messages(LogLevel.Warning));
        // The reason names the service that was not found, which tells this case from a bus that
        // cannot be reached.
        Assert.Contains(ScreenSaverInhibitor.ServiceName, inhibitor.Unavailable, StringComparison.Ordinal);

        // A screen saver that starts later is reached by the next change.
        using FakeScreenSaver screenSaver = await FakeScreenSaver.RegisterAsync(bus.Address);
        // The value is still NeverSleep from the failed attempt, so the test goes through
        // SystemSetting to make a real change.
        inhibitor.SleepTimeout = ScreenSleep.SystemSetting;
        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        await inhibitor.WhenApplied;
        Assert.True(inhibitor.IsInhibited);
        // A successful inhibition clears the reason left by the failed one.
        Assert.Null(inhibitor.Unavailable);
        // The one call is the Inhibit; no UnInhibit comes before it, as nothing was held.
        Assert.Single(screenSaver.Calls);
    }

    [Fact]
    public async Task DisposingClosesTheConnectionThatHoldsTheInhibition()
    {
        using PrivateSessionBus bus = await PrivateSessionBus.StartAsync();
        using FakeScreenSaver screenSaver = await FakeScreenSaver.RegisterAsync(bus.Address);
        var inhibitor = new ScreenSaverInhibitor(bus.Address, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        inhibitor.SleepTimeout = ScreenSleep.NeverSleep;
        await inhibitor.WhenApplied;
        string client = screenSaver.LastInhibitor!;
        // Checked before disposal, so that the client's later absence shows it left and not that
        // it was never there.
        Assert.True(await screenSaver.IsOnBusAsync(client));

        inhibitor.Dispose();
        Assert.True(await screenSaver.LeavesBusAsync(client, TimeSpan.FromSeconds(30)), "the inhibiting connection stayed on the bus");
        // After disposal the setter and WhenApplied must still complete without throwing. The
        // single recorded call is the first Inhibit, so the inhibition ends with its connection
        // and not through an UnInhibit.
        inhibitor.SleepTimeout = ScreenSleep.SystemSetting;
        await inhibitor.WhenApplied;

        Assert.False(inhibitor.IsInhibited);
        Assert.Single(screenSaver.Calls);
    }

    [Fact]
    public void TheSessionBusIsTheAnnouncedOneElseTheUserSessionSocket()
    {
        string runtime = Directory.CreateTempSubdirectory("ardentix-runtime-").FullName;
        try
        {
            // Builds a variable lookup in which only the announced address differs between the
            // three checks.
            Func<string, string?> Env(string? announced) => name => name switch
            {
                "DBUS_SESSION_BUS_ADDRESS" => announced,
                "XDG_RUNTIME_DIR" => runtime,
                _ => null,
            };
            Assert.Equal("unix:path=/run/x", ScreenSaverInhibitor.SessionBusAddress(Env("unix:path=/run/x")));
            // The runtime folder is known but has no bus entry yet, so there is no address to
            // give.
            Assert.Null(ScreenSaverInhibitor.SessionBusAddress(Env(null)));
            File.WriteAllText(Path.Combine(runtime, "bus"), string.Empty);
            // An empty announced address counts as none, and the bus entry created above is now
            // found.
            Assert.Equal("unix:path=" + Path.Combine(runtime, "bus"), ScreenSaverInhibitor.SessionBusAddress(Env("")));
        }
        finally
        {
            Directory.Delete(runtime, recursive: true);
        }
    }
}
