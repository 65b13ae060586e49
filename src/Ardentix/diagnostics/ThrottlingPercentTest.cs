using System.Globalization;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Load;
using Ardentix.Shell;
using Microsoft.Extensions.Logging;

namespace Ardentix.Diagnostics;

/// <summary>
/// The throttling percentage test: every processor under load for a chosen number of minutes,
/// one throttling check a second at the chosen level, and a popup with the share of seconds that
/// counted as throttled.
/// </summary>
public sealed class ThrottlingPercentTest : Component
{
    internal const string PopupTitle = "Throttling Percent Test";

    /// <summary>The run's length when the duration field holds no usable number.</summary>
    internal const int DefaultMinutes = 5;

    internal ICpuLoadController _processorController = null!;
    internal Button _closeTestButton = null!;
    internal Button _startCPUTest = null!;
    internal Button _forceStopCPUTest = null!;
    internal TextInput _durationCPUField = null!;
    internal Dropdown _percentCPUDropdown = null!;
    internal Slider _testProggresSlider = null!;
    internal Label _waitMessageText = null!;
    private int _timerCount;
    private int _throttlingPercent;
    private readonly ThrottlingTally _tally = new();
    private readonly Telemetry.ThrottledSecondCauses _causes = new();

    // True from a start until its stop: a hidden panel ends its timer, and then its load too.
    private bool _isRunning;

    private static readonly int[] Levels = [30, 20, 15, 70];
    private static readonly Wait OneSecond = Wait.Seconds(1);
    private ILogger? _logger;

    /// <summary>The percentage level of the last start; 0 before any.</summary>
    internal int ThrottlingPercent => _throttlingPercent;

    internal int TimerCount => _timerCount;

    internal bool IsRunning => _isRunning;

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger<ThrottlingPercentTest>();

    public void StartCPUTest()
    {
        StopCPUTest();
        _started = Scene.Services.TryGet<TimeProvider>(out var clock) ? clock.GetLocalNow() : TimeProvider.System.GetLocalNow();
        _timerCount = 0;
        _tally.Reset();
        _causes.Reset();
        CalculateThrottlingPercent();
        _isRunning = true;
        StartRoutine(ThrottlingTestTimer());
        _processorController.StopAllTask();

        // Measured and judged, but the CPU screen's graph shows only that screen's runs.
        _processorController.InitTestTask(_processorController.CountThread);
        ListenToPoints();
        _startCPUTest.Object.SetActive(false);
        _forceStopCPUTest.Object.SetActive(true);
        _waitMessageText.Object.SetActive(true);
        _percentCPUDropdown.Interactable = false;
        _durationCPUField.Interactable = false;
        SetupSlider();
    }

    public void StopCPUTest()
    {
        _startCPUTest.Object.SetActive(true);
        _forceStopCPUTest.Object.SetActive(false);
        _waitMessageText.Object.SetActive(false);
        _percentCPUDropdown.Interactable = true;
        _durationCPUField.Interactable = true;
        _processorController.StopAllTask();
        _isRunning = false;
        StopAllRoutines();
        StopListening();
    }

    public void CPUTestResult()
    {
        StopCPUTest();
        int minutes = ParseMinutes(_durationCPUField.Text) ?? DefaultMinutes;

        // Of the seconds that could be judged: a settling second is neither throttled nor not.
        int settling = _tally.SettlingSeconds;
        float share = ThrottlingTally.ThrottledShare(_tally.ThrottledSeconds, (minutes * 60) - settling);
        string message = Message(minutes, share, _throttlingPercent, settling);
        if (_causes.ThrottledSeconds > 0)
        {
            message += " \n Causes: " + _causes.Text() + ".";
        }
        TestResultLog.Write(Logger, PopupTitle, message);
        UIController.Of(Scene)?.Popup.Init(PopupTitle, message);
        KeepInHistory(History.RunEnd.Finished, message);
    }

    /// <summary>
    /// The result text: the run's minutes, the throttled share, the level it was counted at, and
    /// how many of the first seconds went by before the load could be judged.
    /// </summary>
    internal static string Message(int minutes, float share, int percent, int settlingSeconds = 0) =>
        "CPU Test Result: \n throttling % over a period of time:"
        + string.Format(CultureInfo.InvariantCulture, " \n- <color=red>{0} min </color>, <color=red>{1}%</color>", minutes, share.ToString("G7", CultureInfo.InvariantCulture))
        + string.Format(CultureInfo.InvariantCulture, " \n below <color=red>{0}%</color> of device performance.", percent)
        + (settlingSeconds > 0 ? string.Format(CultureInfo.InvariantCulture, " \n The first {0} s were settling and are not judged.", settlingSeconds) : string.Empty);

    /// <summary>
    /// A whole positive number of minutes, or null for text that is none: empty, not a number, 0
    /// or negative.
    /// </summary>
    internal static int? ParseMinutes(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int minutes) && minutes > 0 ? minutes : null;

    // A test stopped by hand is kept too, with the seconds it ran.
    private void StopByHand()
    {
        bool wasRunning = _isRunning;
        StopCPUTest();
        if (wasRunning)
        {
            KeepInHistory(History.RunEnd.Stopped, $"Stopped after {_timerCount} s: {_tally.ThrottledSeconds} s throttled below {_throttlingPercent}%.");
        }
    }

    private DateTimeOffset _started;

    private void KeepInHistory(History.RunEnd end, string message)
    {
        int seconds = _timerCount;
        int percent = _throttlingPercent;
        int threads = _processorController.CountThread;
        DateTimeOffset started = _started;
        History.RunRecord? measured = _points.End(Time.UnscaledTime, end, "", new History.RunDevice());
        History.TestRunRecords.Keep(Scene, (device, power) => History.TestRunRecords.Throttle(percent, threads, started, seconds, end, message, device, power) with
        {
            Points = measured?.Points ?? [],
            Max = measured?.Max,
            MeanPercent = measured?.MeanPercent,
            LowestPercent = measured?.LowestPercent,
            Stability = measured?.Stability,
        });
    }

    // The test's own load is drawn on no graph; its points are kept for the history all the same.
    private readonly History.RunLog _points = new(History.RunKind.Throttle);
    private GraphController? _graphs;

    private void ListenToPoints()
    {
        StopListening();
        _graphs = (_processorController as ProcessorController)?.GraphController;
        _points.Begin(Time.UnscaledTime, _started, new History.RunSettings(), score: null);
        if (_graphs is not null)
        {
            _graphs.PointTaken += OnPoint;
        }
    }

    private void StopListening()
    {
        if (_graphs is not null)
        {
            _graphs.PointTaken -= OnPoint;
            _graphs = null;
        }
    }

    private void OnPoint(GraphDisplay.StreamKind stream, double value, double max, bool settled, bool drawn)
    {
        if (stream == GraphDisplay.StreamKind.CPU && !drawn)
        {
            _points.Add(Time.UnscaledTime, value, max, settled);
        }
    }

    protected override void OnShown()
    {
        _startCPUTest.Clicked += StartCPUTest;
        _forceStopCPUTest.Clicked += StopByHand;
        _closeTestButton.Clicked += OnClose;
    }

    protected override void OnHidden()
    {
        _startCPUTest.RemoveAllListeners();
        _forceStopCPUTest.RemoveAllListeners();
        _closeTestButton.RemoveAllListeners();

        // Hiding has ended the timer: nothing would count the load's seconds or ever end it.
        if (_isRunning)
        {
            StopCPUTest();
        }
    }

    private void OnClose()
    {
        Object.SetActive(false);
        StopCPUTest();
    }

    private void CalculateThrottlingPercent()
    {
        int index = _percentCPUDropdown.Value;
        if (index >= 0 && index < Levels.Length)
        {
            _throttlingPercent = Levels[index];
        }
    }

    private void SetupSlider()
    {
        _testProggresSlider.MinValue = 0;
        _testProggresSlider.SetValueWithoutNotify(_timerCount);
        _testProggresSlider.MaxValue = (ParseMinutes(_durationCPUField.Text) ?? 0) * 60f;
    }

    private IEnumerator<Wait?> ThrottlingTestTimer()
    {
        int? parsed = ParseMinutes(_durationCPUField.Text);
        if (parsed is null)
        {
            _durationCPUField.SetTextWithoutNotify(DefaultMinutes.ToString(CultureInfo.InvariantCulture));
        }

        // In 64 bits: the field's digits cannot overflow the number of seconds.
        long seconds = (parsed ?? DefaultMinutes) * 60L;
        if (_timerCount >= seconds)
        {
            CPUTestResult();
            yield break;
        }

        _testProggresSlider.SetValueWithoutNotify(_timerCount);
        yield return OneSecond;
        while (true)
        {
            _timerCount++;
            int throttledBefore = _tally.ThrottledSeconds, settlingBefore = _tally.SettlingSeconds;
            _tally.Count(_processorController, _throttlingPercent);
            if (_tally.SettlingSeconds == settlingBefore && Scene.Services.TryGet<Telemetry.TelemetrySampler>(out var sensors)
                && sensors.TryGetLatest(out Telemetry.TelemetrySample sample))
            {
                _causes.Count(_tally.ThrottledSeconds > throttledBefore, sample);
            }

            if (_timerCount >= seconds)
            {
                CPUTestResult();
                yield break;
            }

            _testProggresSlider.SetValueWithoutNotify(_timerCount);
            yield return OneSecond;
        }
    }
}
