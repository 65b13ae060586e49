using System.Numerics;
using Ardentix.Engine;
using Ardentix.Engine.UI;
using Ardentix.Settings;
using Microsoft.Extensions.Logging;

namespace Ardentix.Graph;

/// <summary>
/// The live bar chart of a monitoring screen: every point appends a coloured bar at the right
/// and refreshes the results panel. When the bars reach the field's right edge the chart scrolls
/// (the oldest bar goes) or, with compression on, shrinks horizontally and thins out its bars.
/// Two labels show the run's elapsed time and the time span of the chart. Bars are pooled and
/// never destroyed during a run; the field's horizontal layout places them.
/// Members are virtual so the sample processing can be driven against a recording graph.
/// </summary>
public class BarGraph : Component
{
    /// <summary>A bar whose left edge is this close to the field's right edge overflows.</summary>
    internal const float OverflowMargin = 30f;

    /// <summary>Bars the interval label counts before any compression.</summary>
    internal const int BarsPerInterval = 40;

    /// <summary>Scaled seconds after a bar's arrival at which a scrolling chart checks it.</summary>
    internal const double ScrollCheckDelay = 0.2;

    // Clock comparisons allow the rounding of summed frame deltas, as the engine's waits do.
    private const double TimeTolerance = 1e-9;

    private bool _isRunning;
    private float _newLocalScaleX = 1;
    internal Template _graphTextureResizableTemplate = null!;
    internal Results _resultsPanel = null!;
    internal UIRect? _childTransform;
    internal Label? _currentTimeText;
    internal Label _intervalTimeText = null!;
    private GraphObjectsPool? _graphObjectsPool;
    private Queue<GraphTextureResizable>? _graphTextureResizableQueue;
    private float _startTestTime;
    private float _fieldWidth;
    private UIRect? _fieldRect;
    private float _ratio = 1;
    private int _iterations = 1;
    private GraphTextureResizable? _newest;

    // Each bar's overflow check waits here; one routine of the graph runs them when due, so a
    // new bar starts no routine of its own and allocates nothing.
    private readonly List<OverflowCheck> _overflowChecks = new(8);
    private Routine? _overflowRoutine;

    private readonly TimeText _currentTime = new();
    private readonly TimeText _intervalTime = new();
    private ILogger? _logger;
    private SettingsStore? _settings;

    /// <summary>Setting true clears the bars and restarts the elapsed-time clock; false only stops the clock label.</summary>
    public virtual bool IsRunning
    {
        get => _isRunning;
        set
        {
            if (value)
            {
                ClearAllVisualElements();
                _startTestTime = (float)Time.Time;
            }

            _isRunning = value;
        }
    }

    /// <summary>The bars on the chart, oldest first: the queue itself, so walking it allocates nothing.</summary>
    internal Queue<GraphTextureResizable> Bars => Queue;

    /// <summary>The newest bar on the chart (the last of <see cref="Bars"/>), or null when there is none.</summary>
    internal GraphTextureResizable? Newest => _newest;

    internal GraphObjectsPool ObjectsPool => _graphObjectsPool ??= new GraphObjectsPool(_graphTextureResizableTemplate, Field.Object);

    internal float FieldWidth => _fieldWidth;

    private Queue<GraphTextureResizable> Queue => _graphTextureResizableQueue ??= new Queue<GraphTextureResizable>(64);

    private ILogger Logger => _logger ??= Scene.Services.Get<ILoggerFactory>().CreateLogger(GetType().Name);

    /// <summary>Minutes and two-digit seconds; a negative value is "0:00".</summary>
    public static string ConvertIntToTime(int value) => TimeText.ConvertIntToTime(value);

    /// <summary>The chart's time span after <paramref name="iterations"/> compressions: ratio^iterations × the initial span.</summary>
    public static double CalculateInterval(double initialInterval, double ratio, int iterations) =>
        Math.Pow(ratio, iterations) * initialInterval;

    /// <summary>
    /// Adds one bar for <paramref name="middleUsage"/> against <paramref name="globalMaxLoadedValue"/>
    /// and refreshes the results panel, worded for <paramref name="kind"/>. The run decides what is
    /// a point: a preparing phase hands the graph none.
    /// </summary>
    public virtual void CreateNewPoint(double middleUsage, double globalMaxLoadedValue, StreamKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var bar = ObjectsPool.Pool.Get();
        bar.Object.SetParent(Field.Object);
        bar.Rect.LocalScale = Vector2.One;
        int value = (int)(globalMaxLoadedValue - middleUsage);
        bar.SetValue(value, (int)globalMaxLoadedValue, _fieldRect);
        bar.Object.SiblingIndex = int.MaxValue;
        Queue.Enqueue(bar);
        _newest = bar;
        if (Object.ActiveInHierarchy)
        {
            StartOverflowCheck(bar);
        }

        _resultsPanel.UpdateValue(globalMaxLoadedValue, value, middleUsage, kind);
    }

    /// <summary>
    /// Shows the newest bar as throttling (in full red, its height kept): the batches showed a
    /// slowdown that the smoothed value the bar's height shows has taken in only in part.
    /// </summary>
    public virtual void ShowNewestAsThrottling() => _newest?.ShowThrottling();

    /// <summary>Releases every bar to the pool. The compression reached so far stays.</summary>
    public void ClearAllVisualElements()
    {
        if (_graphTextureResizableQueue is null)
        {
            return;
        }

        while (_graphTextureResizableQueue.Count > 0)
        {
            ObjectsPool.Pool.Release(_graphTextureResizableQueue.Dequeue());
        }

        _newest = null;
    }

    /// <summary>Releases every fourth bar, oldest first (indices 0, 4, 8 …); the others keep their order.</summary>
    public void RemoveElements()
    {
        var queue = Queue;
        int count = queue.Count;
        _newest = null;
        for (int i = 0; i < count; i++)
        {
            var bar = queue.Dequeue();
            if (i % 4 == 0)
            {
                ObjectsPool.Pool.Release(bar);
            }
            else
            {
                queue.Enqueue(bar);
                _newest = bar;
            }
        }
    }

    /// <summary>
    /// One compression: the field grows by 1/0.9 in its own units while its scale shrinks by 0.9,
    /// so it keeps its size on screen and holds more, narrower bars; every fourth bar goes.
    /// </summary>
    public void ResizeGraph(UIRect transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var field = FieldRect;
        _iterations += 1;
        _ratio = 1.1f;
        _fieldWidth = field.Width;
        _newLocalScaleX = transform.LocalScale.X * (2 - _ratio);
        float width = field.Width / (2 - _ratio);
        field.Size = new Vector2(field.Size.X + (width - field.Width), field.Size.Y);
        field.LocalScale = new Vector2(field.LocalScale.X * _newLocalScaleX, 1);
        ShowInterval();
        RemoveElements();
    }

    protected override void OnFirstFrame()
    {
        // A graph that is not laid out (a recording stand-in) has no field to measure.
        if (_childTransform is null)
        {
            return;
        }

        _fieldRect = _childTransform;
        _fieldWidth = _fieldRect.Width;
        ShowInterval();

        // A sampling time changed in the settings changes the chart's span: say so at once
        // rather than showing the span of the old one.
        _settings = SettingsStore.Of(Scene);
        _settings.UpdatedSettings += ShowInterval;
    }

    protected override void OnDestroyed()
    {
        if (_settings is not null)
        {
            _settings.UpdatedSettings -= ShowInterval;
        }
    }

    private void ShowInterval() =>
        _intervalTimeText.SetText(_intervalTime.Format((int)CalculateInterval(SettingsStore.Of(Scene).SamplingTime * BarsPerInterval, _ratio, _iterations)));

    protected override void OnFrame()
    {
        if (_isRunning && _currentTimeText is not null)
        {
            _currentTimeText.SetText(_currentTime.Format((int)((float)Time.Time - _startTestTime)));
        }
    }

    private UIRect FieldRect => _fieldRect ??= Field;

    private UIRect Field => _childTransform ?? throw new InvalidOperationException($"The graph '{Object.Name}' has no field assigned.");

    protected override void OnHidden()
    {
        // Hiding ends the graph's routines, and with them every pending check.
        _overflowChecks.Clear();
    }

    /// <summary>
    /// The check of a new bar: after 0.2 s of scaled time on a scrolling chart, at the next frame
    /// on a compressing one (the setting as it is now), and at least one frame later, so the
    /// layout has placed the bar.
    /// </summary>
    private void StartOverflowCheck(GraphTextureResizable bar)
    {
        bool scrolls = SettingsStore.Of(Scene).EnabledCompression <= 0;
        _overflowChecks.Add(new OverflowCheck(bar, Time.FrameCount, scrolls ? Time.Time + ScrollCheckDelay : double.NegativeInfinity));
        if (_overflowRoutine is not { IsRunning: true })
        {
            _overflowRoutine = StartRoutine(RunOverflowChecks());
        }
    }

    private IEnumerator<Wait?> RunOverflowChecks()
    {
        while (true)
        {
            yield return Wait.NextFrame;

            // In arrival order; a check may release bars or compress the chart.
            for (int i = 0; i < _overflowChecks.Count;)
            {
                var check = _overflowChecks[i];
                if (Time.FrameCount > check.Frame && Time.Time + TimeTolerance >= check.WakeTime)
                {
                    _overflowChecks.RemoveAt(i);
                    CheckOverflow(check.Bar);
                }
                else
                {
                    i++;
                }
            }
        }
    }

    private void CheckOverflow(GraphTextureResizable bar)
    {
        float x = bar.Rect.Position.X;
        if (x < _fieldWidth - OverflowMargin)
        {
            return;
        }

        if (SettingsStore.Of(Scene).EnabledCompression <= 0)
        {
            // The chart scrolls by one bar: the oldest of the chart as it is now goes.
            if (Queue.Count > 0)
            {
                ObjectsPool.Pool.Release(Queue.Dequeue());
                if (Queue.Count == 0)
                {
                    _newest = null;
                }
            }

            // Bars added while the graph was hidden were never checked: look again once the layout
            // has closed the gap, so the chart scrolls until its newest bar is in view instead of
            // showing old bars with the new ones beyond the edge.
            if (bar.Object.ActiveSelf)
            {
                _overflowChecks.Add(new OverflowCheck(bar, Time.FrameCount, double.NegativeInfinity));
            }

            return;
        }

        ResizeGraph(bar.Rect);
        Logger.LogDebug("pos: {0} Outsize name: {1}", x, bar.Object.Name);
    }

    private readonly record struct OverflowCheck(GraphTextureResizable Bar, long Frame, double WakeTime);
}
