using Ardentix.Engine;
using Ardentix.Engine.UI;

namespace Ardentix.Graph;

/// <summary>
/// The stream of random characters shown on the CPU graph while the load runs: every 0.2 s a few
/// characters are appended (more when more workers run) and the oldest are dropped past
/// <see cref="MaxCharInQueue"/>. It idles while the preparing panel is up. Virtual so the sample
/// processing can be driven against a recording one.
/// </summary>
public class FakeTextAnimator : Component
{
    public const int MaxCharInQueue = 400;

    /// <summary>Characters dropped at once when the queue is full.</summary>
    internal const int TrimCount = 20;

    private static readonly Wait StepDelay = Wait.Seconds(0.2);

    private readonly string _allChars = "ABCDEFGHIJKLMNOPQRSTUVWXYZΑΒΓΔΖΗΘΙΚΛΜΝΞΟΠΡΣΤΥΦΧΨΩ~¿¡§¶‡•¿¡§‰‡•0123456789!@#$%^&*()_+-={}[]|:;'<>,.?/";
    private Label? _text;
    private bool _isRunning;
    private int _countCharByFrame;
    private readonly Queue<char> _chars = new(MaxCharInQueue + 64);

    // The label's text is copied from here, so a step allocates nothing.
    private char[] _textBuffer = new char[MaxCharInQueue + 64];

    /// <summary>Random positions in the character set; the shared generator unless a test sets one.</summary>
    internal Random Random { get; set; } = Random.Shared;

    internal bool IsRunning => _isRunning;

    internal int CountCharByFrame => _countCharByFrame;

    internal int QueuedCount => _chars.Count;

    internal string AllChars => _allChars;

    private Label Text => _text ??= Object.GetComponent<Label>() ?? throw new InvalidOperationException("The activity text needs a Label on its object.");

    /// <summary>Sets the rate from a worker count (half of it, at least 1) and starts the animation if it is not running.</summary>
    public virtual void Init(int numberOfCores)
    {
        _countCharByFrame = numberOfCores < 2 ? 1 : numberOfCores / 2;
        if (_isRunning)
        {
            return;
        }

        _isRunning = true;
        if (Object.ActiveInHierarchy)
        {
            StopAllRoutines();
            StartRoutine(Animate());
        }
    }

    /// <summary>Clears the label and stops; the queued characters stay for the next start.</summary>
    public virtual void Pause()
    {
        Text.SetText(ReadOnlySpan<char>.Empty);
        _isRunning = false;
        StopAllRoutines();
    }

    /// <summary>Restarts as showing the object again does, passing the stored rate where a worker count is expected.</summary>
    public void ContinueAfterDisabling()
    {
        if (_isRunning)
        {
            _isRunning = false;
            Init(_countCharByFrame);
        }
    }

    /// <summary>The queued characters, oldest first; the queue is left as it is.</summary>
    public List<char> GetAllCharsWithoutEmptyingQueue() => [.. _chars];

    protected override void OnShown() => ContinueAfterDisabling();

    private IEnumerator<Wait?> Animate()
    {
        while (_isRunning)
        {
            for (int i = 0; i < _countCharByFrame; i++)
            {
                _chars.Enqueue(_allChars[Random.Next(0, _allChars.Length)]);
            }

            // Dropped in blocks of 20; repeated so that a step of more than 20 characters (over
            // 41 workers) cannot let the queue grow without bound.
            while (_chars.Count >= MaxCharInQueue)
            {
                for (int i = 0; i < TrimCount; i++)
                {
                    _chars.Dequeue();
                }
            }

            yield return StepDelay;
            Text.SetText(QueuedText());
        }
    }

    private ReadOnlySpan<char> QueuedText()
    {
        if (_textBuffer.Length < _chars.Count)
        {
            _textBuffer = new char[_chars.Count * 2];
        }

        int n = 0;
        foreach (char c in _chars)
        {
            _textBuffer[n++] = c;
        }

        return _textBuffer.AsSpan(0, n);
    }
}
