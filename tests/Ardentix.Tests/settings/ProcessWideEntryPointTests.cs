/*
 * Checks which scene's object the static entry points SettingsStore.Values and
 * UIController.Instance give when two scenes live at once. The store stays the first one, the
 * shell becomes the latest, and Of(scene) finds a scene's own in either case.
 */
using Ardentix.Engine;
using Ardentix.Platform;
using Ardentix.Settings;
using Ardentix.Shell;

namespace Ardentix.Tests.Settings;

/// <summary>
/// The statics are shared by the whole process, so these tests must not run beside others that
/// build scenes.
/// </summary>
[Collection(SettingsCollection.Name)]
public class ProcessWideEntryPointTests
{
    [Fact]
    public void TheFirstStoreStaysTheAppsStoreUntilItsSceneIsUnloaded()
    {
        var first = new SettingsStart(new VolatilePreferences());
        using var second = new SettingsStart(new VolatilePreferences());
        Assert.Same(first.Store, SettingsStore.Values);
        Assert.Same(second.Store, SettingsStore.Of(second.Host.Scene));

        first.Dispose();
        // The second store is still alive here, but it does not take over.
        Assert.Throws<InvalidOperationException>(() => SettingsStore.Values);
    }

    [Fact]
    public void TheShellEntryPointIsTheLatestShellAndNeverADestroyedOne()
    {
        var first = new HeadlessHost();
        UIController one = first.Scene.CreateObject("Shell").AddComponent<UIController>();
        var second = new HeadlessHost();
        UIController two = second.Scene.CreateObject("Shell").AddComponent<UIController>();
        Assert.Same(two, UIController.Instance);
        Assert.Same(one, UIController.Of(first.Scene));

        second.Scene.Unload();
        // Instance does not fall back to the first shell, though that one still exists.
        Assert.Null(UIController.Instance);
        Assert.Same(one, UIController.Of(first.Scene));
        first.Scene.Unload();
    }
}
