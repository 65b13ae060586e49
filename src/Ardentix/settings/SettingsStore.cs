using Ardentix.Engine;
using Ardentix.Platform;
using Microsoft.Extensions.Logging;

namespace Ardentix.Settings;

/// <summary>
/// The user's options, held in memory. The store registers itself in its scene's services, where
/// the app's code finds it (<see cref="Of"/>); there is no process-wide one. On/off options are
/// ints with three readings: positive on, negative off, 0 never written. Assigning an option
/// changes memory only; <see cref="SaveValues"/> persists.
/// </summary>
public sealed class SettingsStore : Component
{
    private DefaultSettings _defaultSettings = DefaultSettings.Shipped;
    private int _isFirstStart;
    private IPreferences? _preferences;
    private ILogger? _logger;

    /// <summary>Raised after every load, reset to defaults and save.</summary>
    public event Action? UpdatedSettings;

    /// <summary>The settings store of <paramref name="scene"/>, as registered in its services.</summary>
    public static SettingsStore Of(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.Services.TryGet<SettingsStore>(out var settings)
            ? settings
            : throw new InvalidOperationException("The scene has no settings store: create its Settings object first.");
    }

    /// <summary>The defaults record the layout assigns; the shipped table unless set.</summary>
    public DefaultSettings DefaultSettings
    {
        get => _defaultSettings;
        set => _defaultSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds between two graph points.</summary>
    public float SamplingTime { get; set; }

    /// <summary>Seconds of the CPU preparing phase.</summary>
    public int PreparingTime { get; set; }

    public int AlwaysShowFPS { get; set; }

    /// <summary>The screen sleep time-out constant: −1 never sleep, −2 the system's own.</summary>
    public int SleepTimeout { get; set; }

    public int EnabledCompression { get; set; }

    public int IsTutorialDisabled { get; set; }

    /// <summary>What the CPU screen's workers compute, by name ("trig", "vector", "memory").</summary>
    public string CpuLoad { get; set; } = DefaultSettings.Shipped.CpuLoad;

    internal int IsFirstStart => _isFirstStart;

    private IPreferences Preferences => _preferences ??= Scene.Services.Get<IPreferences>();

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<SettingsStore>();

    /// <summary>Persists every stored option, flushes the store, then notifies.</summary>
    public void SaveValues()
    {
        IPreferences preferences = Preferences;
        preferences.SetFloat("SamplingTime", SamplingTime);
        preferences.SetInt("PreparingTime", PreparingTime);
        preferences.SetInt("IsFirstStart", _isFirstStart);
        preferences.SetInt("AlwaysShowFPS", AlwaysShowFPS);
        preferences.SetInt("SleepTimeout", SleepTimeout);
        preferences.SetInt("EnabledCompression", EnabledCompression);
        preferences.SetInt("IsTutorialDisabled", IsTutorialDisabled);
        preferences.SetString("CpuLoad", CpuLoad);
        SaveFailures? failures = null;
        try
        {
            preferences.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException && Scene.Services.TryGet<SaveFailures>(out failures))
        {
            // In the window a full disk or a folder that cannot be written must not end the app:
            // the values stay in memory, unsaved, the next save tries again, and the user is told.
            // Without a window (no one to tell) the failure ends the command with its reason.
            Logger.LogWarning("Settings could not be saved ({0}); they are kept and saved at the next try", e.Message);
            failures!.Report(e.Message);
        }
        UpdatedSettings?.Invoke();
    }

    /// <summary>Copies the defaults into memory and notifies; persists nothing.</summary>
    public void LoadDefaultValues()
    {
        SamplingTime = _defaultSettings.SamplingTime;
        PreparingTime = _defaultSettings.PreparingTime;
        SleepTimeout = _defaultSettings.SleepTimeout;
        AlwaysShowFPS = _defaultSettings.AlwaysShowFPS;
        EnabledCompression = _defaultSettings.EnabledCompression;
        IsTutorialDisabled = _defaultSettings.IsTutorialDisabled;
        CpuLoad = _defaultSettings.CpuLoad;
        Logger.LogDebug(
            "LoadDefaultValues() SamplingTime: {0}, PreparingTime: {1}, _isFirstStart: {2}, AlwaysShowFPS: {3}",
            SamplingTime,
            PreparingTime,
            _isFirstStart,
            AlwaysShowFPS);
        UpdatedSettings?.Invoke();
    }

    protected override void OnCreated()
    {
        Scene.Services.Register(this);
        StoredValueChecks.Apply(Preferences, _defaultSettings, Logger);
        LoadValues();
        if (_isFirstStart != 0)
        {
            return;
        }

        Logger.LogDebug("_isFirstStart == {0}", _isFirstStart);
        LoadDefaultValues();
        _isFirstStart = -1;
        SaveValues();
    }

    private void LoadValues()
    {
        IPreferences preferences = Preferences;
        SamplingTime = preferences.GetFloat("SamplingTime");
        PreparingTime = preferences.GetInt("PreparingTime");
        _isFirstStart = preferences.GetInt("IsFirstStart");
        AlwaysShowFPS = preferences.GetInt("AlwaysShowFPS");
        SleepTimeout = preferences.GetInt("SleepTimeout");
        EnabledCompression = preferences.GetInt("EnabledCompression");
        IsTutorialDisabled = preferences.GetInt("IsTutorialDisabled");
        CpuLoad = preferences.GetString("CpuLoad") ?? _defaultSettings.CpuLoad;
        Logger.LogDebug(
            "LoadValues() SamplingTime: {0},\n PreparingTime: {1},\n _isFirstStart: {2},\n AlwaysShowFPS: {3},\n SleepTimeout {4}\n",
            SamplingTime,
            PreparingTime,
            _isFirstStart,
            AlwaysShowFPS,
            SleepTimeout);
        UpdatedSettings?.Invoke();
    }
}
