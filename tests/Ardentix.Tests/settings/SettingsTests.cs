/*
 * Tests the settings store without the user interface, each start being a new scene over given
 * preferences. An IsFirstStart of 0 makes a start take the defaults and save them; any other value
 * makes it read what is stored. Changes then stay in the store's memory until SaveValues. Tests on
 * disk open the same folder again to see what was really written, while those on
 * VolatilePreferences use its flush count to show that nothing was saved.
 */
using Ardentix.Platform;
using Ardentix.Settings;
using Ardentix.Tests.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ardentix.Tests.Settings;

public class SettingsTests
{
    /// <summary>
    /// Each call makes a new object over the same folder, so values pass from one to the next only
    /// through the disk.
    /// </summary>
    private static JsonFilePreferences FileStore(TempFolder folder) => new(folder.Path, NullLogger.Instance);

    [Fact]
    public void FirstStartTakesTheDefaultsAndSavesThem()
    {
        using var folder = new TempFolder();
        using (var start = new SettingsStart(FileStore(folder)))
        {
            SettingsStore store = start.Store;
            Assert.Same(store, SettingsStore.Of(start.Host.Scene));
            Assert.Equal(
                (0.5f, 5, 1, -1, -1, -1),
                (store.SamplingTime, store.PreparingTime, store.AlwaysShowFPS, store.SleepTimeout, store.EnabledCompression, store.IsTutorialDisabled));
            // Loading, taking the defaults and saving notify once each. SettingsStart subscribes
            // before the store is created, so all three are counted.
            Assert.Equal(3, start.Notifications);
            // The first line shows zeros because the empty store is read before the defaults are
            // taken. The mark is still 0 in the last line; it reaches the disk as -1.
            Assert.Equal(
                [
                    "LoadValues() SamplingTime: 0,\n PreparingTime: 0,\n _isFirstStart: 0,\n AlwaysShowFPS: 0,\n SleepTimeout 0\n",
                    "_isFirstStart == 0",
                    "LoadDefaultValues() SamplingTime: 0.5, PreparingTime: 5, _isFirstStart: 0, AlwaysShowFPS: 1",
                ],
                start.Lines);
        }

        // What reached the disk, read as the next start would.
        var disk = FileStore(folder);
        Assert.Equal(-1, disk.GetInt("IsFirstStart"));
        Assert.Equal(0.5f, disk.GetFloat("SamplingTime"));
        Assert.Equal(
            [5, 1, -1, -1, -1],
            ((string[])["PreparingTime", "AlwaysShowFPS", "SleepTimeout", "EnabledCompression", "IsTutorialDisabled"]).Select(disk.GetInt));
    }

    [Fact]
    public void LaterStartReadsTheStoreAndKeepsAMissingKeyAtZero()
    {
        using var folder = new TempFolder();
        var disk = FileStore(folder);
        // The mark makes this a later start, so the three options not set here read as 0 instead
        // of taking their defaults.
        disk.SetInt("IsFirstStart", -1);
        disk.SetFloat("SamplingTime", 2);
        disk.SetInt("PreparingTime", 7);
        disk.SetInt("AlwaysShowFPS", -1);
        disk.Flush();

        using var start = new SettingsStart(FileStore(folder));
        SettingsStore store = start.Store;
        Assert.Equal((2f, 7, -1, 0, 0, 0), (store.SamplingTime, store.PreparingTime, store.AlwaysShowFPS, store.SleepTimeout, store.EnabledCompression, store.IsTutorialDisabled));
        // Only the loading notifies, as a later start takes no defaults and saves nothing.
        Assert.Equal(1, start.Notifications);
        Assert.Equal(["LoadValues() SamplingTime: 2,\n PreparingTime: 7,\n _isFirstStart: -1,\n AlwaysShowFPS: -1,\n SleepTimeout 0\n"], start.Lines);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-7)]
    [InlineData(3)]
    public void AnyNonZeroFirstStartMarkIsALaterStart(int mark)
    {
        var preferences = new VolatilePreferences();
        preferences.SetInt("IsFirstStart", mark);

        using var start = new SettingsStart(preferences);
        // No defaults are taken as a whole; only the missing sampling time falls back to its own.
        Assert.Equal((0.5f, 0), (start.Store.SamplingTime, start.Store.AlwaysShowFPS));
        // The mark is kept as found and not turned into -1.
        Assert.Equal(mark, start.Store.IsFirstStart);
        // Even the sampling time that fell back to 0.5 is not written back by the start.
        Assert.Equal(0, preferences.FlushCount);
    }

    [Fact]
    public void ChangingAnOptionStaysInMemoryUntilSaved()
    {
        using var folder = new TempFolder();
        using (var first = new SettingsStart(FileStore(folder)))
        {
            int notified = first.Notifications;
            first.Store.SamplingTime = 2;
            // Setting an option notifies nobody; that is left to the save.
            Assert.Equal(notified, first.Notifications);
        }

        using (var second = new SettingsStart(FileStore(folder)))
        {
            // The 2 set in the first start was lost with its scene, so this start reads the 0.5
            // which the first one saved with its defaults.
            Assert.Equal(0.5f, second.Store.SamplingTime);
            second.Store.SamplingTime = 0.25f;
            second.Store.SaveValues();
            // One notification from loading and one from SaveValues.
            Assert.Equal(2, second.Notifications);
        }

        var disk = FileStore(folder);
        Assert.Equal(0.25f, disk.GetFloat("SamplingTime"));
        Assert.False(disk.HasKey("TempSamplingTime"));
    }

    [Fact]
    public void LoadDefaultValuesChangesMemoryOnlyAndCopiesTheAssignedRecord()
    {
        var preferences = new VolatilePreferences();
        preferences.SetInt("IsFirstStart", -1);
        preferences.SetFloat("SamplingTime", 1);
        preferences.SetInt("PreparingTime", 3);
        preferences.SetInt("EnabledCompression", 1);
        // This flush is the one counted at the end, so a count of 1 there means the store added
        // none.
        preferences.Flush();
        var shipped = new DefaultSettings { SamplingTime = 2, PreparingTime = 7, AlwaysShowFPS = -1, SleepTimeout = -2, EnabledCompression = -1, IsTutorialDisabled = 1 };

        using var start = new SettingsStart(preferences, shipped);
        // The stored mark kept the start from taking the assigned record, so the values checked
        // below come from this call.
        start.Store.LoadDefaultValues();

        SettingsStore store = start.Store;
        Assert.Equal((2f, 7, -1, -2, -1, 1), (store.SamplingTime, store.PreparingTime, store.AlwaysShowFPS, store.SleepTimeout, store.EnabledCompression, store.IsTutorialDisabled));
        // Loading the defaults leaves the mark alone, so this remains a later start.
        Assert.Equal(-1, store.IsFirstStart);
        Assert.Equal(2, start.Notifications);
        Assert.Equal("LoadDefaultValues() SamplingTime: 2, PreparingTime: 7, _isFirstStart: -1, AlwaysShowFPS: -1", start.Lines[^1]);

        Assert.Equal(1, preferences.FlushCount);
        // The stored values are unchanged too, so the call did not even set them in the
        // preferences without flushing.
        Assert.Equal((1f, 3, 1), (preferences.GetFloat("SamplingTime"), preferences.GetInt("PreparingTime"), preferences.GetInt("EnabledCompression")));
    }
}
