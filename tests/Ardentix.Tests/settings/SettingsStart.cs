using Ardentix.Engine;
using Ardentix.Platform;
using Ardentix.Settings;
using Microsoft.Extensions.Logging;

namespace Ardentix.Tests.Settings;

/// <summary>One start of the app as far as the settings store goes: a scene whose store is created over the given preferences.</summary>
public sealed class SettingsStart : IDisposable
{
    public SettingsStart(IPreferences preferences, DefaultSettings? defaults = null)
    {
        Preferences = preferences;
        Host.Scene.Services.Register(preferences);
        Host.Scene.Services.Register(Log.CreateLoggerFactory());
        using (Host.Scene.BeginBuild())
        {
            Store = Host.Scene.CreateObject("Settings").AddComponent<SettingsStore>();
            if (defaults is not null)
            {
                Store.DefaultSettings = defaults;
            }

            // Subscribed before the store is created, to see the notifications of its start.
            Store.UpdatedSettings += () => Notifications++;
        }
    }

    public HeadlessHost Host { get; } = new();

    public IPreferences Preferences { get; }

    public CapturedLog Log { get; } = new();

    public SettingsStore Store { get; }

    public int Notifications { get; private set; }

    /// <summary>The store's dumps of its values, which it logs at debug level.</summary>
    public IReadOnlyList<string> Lines => Log.Messages(LogLevel.Debug);

    public void Dispose() => Host.Scene.Unload();
}
