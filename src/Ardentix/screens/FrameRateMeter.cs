using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;
using Ardentix.Settings;

namespace Ardentix.Screens;

/// <summary>
/// The frame-rate meter: every frame it smooths the real frame time, turns it into a whole frame
/// rate, shows it in two labels when the settings ask for it and hands it, with the highest
/// settled rate seen so far, to the GPU run through the sample processing.
/// </summary>
public sealed class FrameRateMeter : Component
{
    private const float Smoothing = 0.1f;
    private const string Prefix = "fps: ";

    /// <summary>
    /// Frames smoothed after the seed before a reading may become the maximum: by then the seed
    /// weighs 0.9^60 ≈ 0.2 % of the smoothed time, so a start-up frame cannot set the maximum.
    /// </summary>
    internal const int SettleFrames = 60;

    internal Label _fpsText = null!;
    internal Label _fpsText2 = null!;
    internal GraphController _graphController = null!;
    private int _maxFrame;
    private float _deltaTime;
    private bool _seeded;
    private int _framesSmoothed;

    // "fps: " and an int32 fit: the labels are written without making a string each frame.
    private readonly char[] _text = new char[Prefix.Length + 11];

    /// <summary>The highest settled reading so far; never lowered.</summary>
    internal int MaxFrame => _maxFrame;

    /// <summary>The smoothed frame time in seconds.</summary>
    internal float DeltaTime => _deltaTime;

    /// <summary>The reading of the last frame.</summary>
    internal int Reading { get; private set; }

    protected override void OnCreated() => Prefix.CopyTo(_text);

    protected override void OnFrame()
    {
        // Each step rounds to float32, so the smoothing stops just short of a steady frame time.
        float frameTime = (float)Time.UnscaledDeltaTime;
        if (!_seeded)
        {
            // Smoothing from 0 would read ten times the true rate on the first frame and keep
            // that as the maximum: start from the first frame that took time instead.
            if (!(frameTime > 0) || !float.IsFinite(frameTime))
            {
                return;
            }

            _deltaTime = frameTime;
            _seeded = true;
        }
        else
        {
            _deltaTime += (frameTime - _deltaTime) * Smoothing;
            if (!(_deltaTime > 0))
            {
                return;
            }

            if (_framesSmoothed < SettleFrames)
            {
                _framesSmoothed++;
            }
        }

        // The nearest whole rate: a ceiling would read up to one frame a second too many, 10 %
        // too fast at 10 fps, and one more than the true rate at any steady one.
        int reading = (int)MathF.Round(1f / _deltaTime, MidpointRounding.AwayFromZero);
        Reading = reading;

        int show = SettingsStore.Of(Scene).AlwaysShowFPS;
        _fpsText.Object.SetActive(show > 0);
        _fpsText2.Object.SetActive(show > 0);
        if (show >= 0)
        {
            reading.TryFormat(_text.AsSpan(Prefix.Length), out int written, default, System.Globalization.CultureInfo.InvariantCulture);
            ReadOnlySpan<char> text = _text.AsSpan(0, Prefix.Length + written);
            _fpsText.SetText(text);
            _fpsText2.SetText(text);
        }

        if (_framesSmoothed >= SettleFrames && reading > _maxFrame)
        {
            _maxFrame = reading;
        }

        _graphController.FrameRateGPU(reading, _maxFrame);
    }
}
