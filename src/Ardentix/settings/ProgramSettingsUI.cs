using System.Globalization;
using Ardentix.Desktop;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Microsoft.Extensions.Logging;

namespace Ardentix.Settings;

/// <summary>
/// The settings panel: two dropdowns pick the sampling and preparing times from fixed lists,
/// three toggles switch the frame rate display, keep-awake and graph compression, and a button
/// restores the defaults. Edits go into the scene's settings store at once; the store is saved
/// when the panel is hidden.
/// </summary>
public sealed class ProgramSettingsUI : Component
{
    internal Dropdown _samplingTimeDropdown = null!;
    internal Dropdown _preparingTimeDropdown = null!;
    internal Dropdown? _cpuLoadDropdown;
    internal Button _loadDefaultSettings = null!;
    internal Toggle _toggleFPS = null!;
    internal Toggle _disableDeviceSleeping = null!;
    internal Label _disableDeviceSleepingNote = null!;
    internal Toggle _graphCompression = null!;
    private SettingsStore _settings = null!;

    // The lists the stored values are checked against when the store loads.
    private static IReadOnlyList<float> SamplingTimes => StoredValueChecks.SamplingTimes;
    private static IReadOnlyList<int> PreparingTimes => StoredValueChecks.PreparingTimes;

    private ILogger? _logger;

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<ProgramSettingsUI>();

    public void OnSamplingTimeDropdownChanged(int index) => _settings.SamplingTime = SamplingTimes[index];

    public void OnPreparingTimeDropdownChanged(int index) => _settings.PreparingTime = PreparingTimes[index];

    public void OnCpuLoadDropdownChanged(int index) => _settings.CpuLoad = StoredValueChecks.CpuLoads[index];

    /// <summary>Fills the controls from the store; a toggle that changes state writes its value back.</summary>
    public void SetupPanel()
    {
        _settings = SettingsStore.Of(Scene);

        Fill(_samplingTimeDropdown, SamplingTimes.Select(v => v.ToString(CultureInfo.CurrentCulture)), OnSamplingTimeDropdownChanged,
            Entry(SamplingTimes, _settings.SamplingTime));
        Logger.LogDebug("_samplingTimeDropdown.value: {0}", _samplingTimeDropdown.Value);
        Fill(_preparingTimeDropdown, PreparingTimes.Select(v => v.ToString(CultureInfo.CurrentCulture)), OnPreparingTimeDropdownChanged,
            Entry(PreparingTimes, _settings.PreparingTime));
        Logger.LogDebug("_preparingTimeDropdown.value: {0}", _preparingTimeDropdown.Value);
        if (_cpuLoadDropdown is Dropdown load)
        {
            Fill(load, StoredValueChecks.CpuLoads.Select(name => name == "trig" ? "trig (score)" : name), OnCpuLoadDropdownChanged,
                Entry(StoredValueChecks.CpuLoads, _settings.CpuLoad));
        }

        _toggleFPS.IsOn = _settings.AlwaysShowFPS >= 0;
        _disableDeviceSleeping.IsOn = _settings.SleepTimeout == ScreenSleep.NeverSleep;
        ShowAvailability();
        _graphCompression.IsOn = _settings.EnabledCompression > 0;
    }

    protected override void OnCreated()
    {
        _loadDefaultSettings.Clicked += OnLoadDefaultSettings;
        _toggleFPS.ValueChanged += OnToggleFPS;
        _disableDeviceSleeping.ValueChanged += OnDisableDeviceSleeping;
        _graphCompression.ValueChanged += OnGraphCompression;
    }

    protected override void OnShown() => SetupPanel();

    // The inhibit is tried in the background: its failure can come after the panel is up.
    protected override void OnFrame() => ShowAvailability();

    private void ShowAvailability()
    {
        string? reason = Scene.Services.Get<IScreenSleep>().Unavailable;
        bool available = reason is null;
        if (_disableDeviceSleeping.Interactable == available && _disableDeviceSleepingNote.Object.ActiveSelf != available)
            return;
        _disableDeviceSleeping.Interactable = available;
        _disableDeviceSleepingNote.Object.SetActive(!available);
        if (!available)
        {
            // Off while it cannot work; the stored choice stays for a desktop where it can.
            _disableDeviceSleeping.SetIsOnWithoutNotify(false);
            _disableDeviceSleepingNote.Text = "Keep the screen awake is not available: " + reason + ". The screen sleeps as the desktop decides.";
        }
        else
        {
            _disableDeviceSleeping.SetIsOnWithoutNotify(_settings.SleepTimeout == ScreenSleep.NeverSleep);
        }
    }

    protected override void OnHidden() => _settings.SaveValues();

    protected override void OnDestroyed()
    {
        _samplingTimeDropdown.RemoveAllListeners();
        _preparingTimeDropdown.RemoveAllListeners();
        _cpuLoadDropdown?.RemoveAllListeners();
        _loadDefaultSettings.RemoveAllListeners();
        _toggleFPS.RemoveAllListeners();
    }

    // The options, the stored entry chosen without notice, and the handler connected anew at every
    // set-up: removing it first keeps it to one connection.
    private static void Fill(Dropdown dropdown, IEnumerable<string> options, Action<int> changed, int entry)
    {
        dropdown.ClearOptions();
        foreach (string option in options)
            dropdown.AddOption(option);
        dropdown.ValueChanged -= changed;
        dropdown.ValueChanged += changed;
        dropdown.SetValueWithoutNotify(entry);
    }

    // A value that is not offered selects no entry.
    private static int Entry<T>(IReadOnlyList<T> offered, T stored)
        where T : IEquatable<T>
    {
        for (int i = 0; i < offered.Count; i++)
        {
            if (offered[i].Equals(stored))
                return i;
        }
        return -1;
    }

    private void OnLoadDefaultSettings()
    {
        SettingsStore.Of(Scene).LoadDefaultValues();
        SetupPanel();
    }

    private void OnToggleFPS(bool isOn) => SettingsStore.Of(Scene).AlwaysShowFPS = isOn ? 1 : -1;

    private void OnDisableDeviceSleeping(bool isOn)
    {
        int timeout = isOn ? ScreenSleep.NeverSleep : ScreenSleep.SystemSetting;
        SettingsStore.Of(Scene).SleepTimeout = timeout;
        Scene.Services.Get<IScreenSleep>().SleepTimeout = timeout;
    }

    private void OnGraphCompression(bool isOn) => SettingsStore.Of(Scene).EnabledCompression = isOn ? 1 : -1;
}
