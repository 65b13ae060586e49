using System.Globalization;
using Ardentix.Database;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Platform;

namespace Ardentix.Leaderboard;

/// <summary>One row of the leaderboard: a device's position, score and hardware facts.</summary>
public sealed class LeaderboardPlayerHandler : Component
{
    /// <summary>The most characters of a name a row draws.</summary>
    public const int MaxShownLength = 96;

    internal SceneObject _myDeviceFrame = null!;
    internal Label _positionText = null!;
    internal Label _maxValueText = null!;
    internal Label _deviceModelText = null!;
    internal Label _cpuCoreText = null!;
    internal Label _cpuFrequencyText = null!;
    internal Label _memorySizeText = null!;
    internal Label _gpuNameText = null!;
    internal UIImage _playerItemImage = null!;

    /// <summary>Background of this device's own row; set in the layout.</summary>
    internal Color32 _playerItemColor;

    /// <summary>Background of the other rows: the image's colour as laid out.</summary>
    internal Color32 _defaultColor;

    /// <summary>Fills the row; <paramref name="isPlayerItem"/> marks this device's own row.</summary>
    public void Init(int pos, int maxValue, string? deviceModel, int cpuCore, int cpuFrequency, int memorySize, string? gpuName,
        bool isPlayerItem)
    {
        _positionText.Text = pos.ToString(CultureInfo.InvariantCulture);
        _maxValueText.Text = maxValue.ToString(CultureInfo.InvariantCulture);
        _deviceModelText.Text = Shown(deviceModel);
        _cpuCoreText.Text = cpuCore.ToString(CultureInfo.InvariantCulture);
        _cpuFrequencyText.Text = cpuFrequency.ToString(CultureInfo.InvariantCulture);
        _memorySizeText.Text = memorySize.ToString(CultureInfo.InvariantCulture);
        _gpuNameText.Text = Shown(gpuName);
        _playerItemImage.Color = isPlayerItem ? _playerItemColor : _defaultColor;
        _myDeviceFrame.SetActive(isPlayerItem);
    }

    protected override void OnCreated() => _defaultColor = _playerItemImage.Color;

    // A cell shows fewer characters than this even in its narrowest glyphs; drawing the rest of
    // another device's long name only to clip it away would cost frames. Its control and format
    // characters are shown as escapes, as on the terminal.
    private static string Shown(string? name) => UntrustedText.Printable(name, MaxShownLength);
}
