using Ardentix.Graph;
using Ardentix.Tests.Screens;

namespace Ardentix.Tests.Graph;

public sealed class FakeTextAnimatorTests : IDisposable
{
    private readonly CpuScreenScene _scene = new();

    public FakeTextAnimatorTests() => Animator.Random = new Random(7);

    public void Dispose() => _scene.Dispose();

    private FakeTextAnimator Animator => _scene.Animator;

    private string Label => Animator.GetComponentText();

    /// <summary>
    /// Waits of 0.2 s of scaled time. A start appends at once; each wait then shows what was
    /// queued and appends again, so after n waits n + 1 appends are queued and n shown.
    /// </summary>
    private void Steps(int count) => _scene.Host.StepFrames(count * 4, 0.05);

    [Fact]
    public void TheCharacterSetIsUsedAsWritten()
    {
        Assert.Equal(100, Animator.AllChars.Length);
        Assert.Equal(26 + 23 + 13 + 10 + 28, Animator.AllChars.Length);
        Assert.DoesNotContain('Ε', Animator.AllChars);
        Assert.Equal(2, Animator.AllChars.Count(c => c == '¿'));
        Assert.Equal(1, Animator.AllChars.Count(c => c == '¶'));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(8, 4)]
    public void TheRateIsHalfTheWorkerCountAndAtLeastOne(int workers, int perStep)
    {
        Animator.Init(workers);
        Steps(5);

        Assert.Equal(perStep, Animator.CountCharByFrame);
        Assert.Equal(6 * perStep, Animator.QueuedCount);
        // The label shows the queue as it was one wait earlier: all characters from the set.
        Assert.Equal(5 * perStep, Label.Length);
        Assert.All(Label, c => Assert.Contains(c, Animator.AllChars));
    }

    [Fact]
    public void ASecondInitChangesTheRateAndStartsNoSecondRoutine()
    {
        Animator.Init(8);
        Steps(1);
        Animator.Init(2);
        Steps(10);

        Assert.Equal(1, Animator.CountCharByFrame);
        Assert.Equal(4 + 4 + 10, Animator.QueuedCount);
    }

    [Fact]
    public void AFullQueueDropsItsTwentyOldestCharacters()
    {
        Animator.Init(2);
        Steps(398);
        Assert.Equal(399, Animator.QueuedCount);
        var before = Animator.GetAllCharsWithoutEmptyingQueue();

        // A step of 4 takes the queue to 403, then the trim to 383: the 20 oldest go.
        Animator.Pause();
        Animator.Init(8);

        var after = Animator.GetAllCharsWithoutEmptyingQueue();
        Assert.Equal(383, after.Count);
        Assert.Equal(before.Skip(20), after.Take(379));
        Steps(1);
        Assert.Equal(new string([.. after]), Label);
    }

    [Fact]
    public void ManyWorkersCannotGrowTheQueueWithoutBound()
    {
        // 128 workers append 64 characters a step, more than one trim of 20 removes.
        Animator.Init(128);
        Steps(100);

        Assert.InRange(Animator.QueuedCount, FakeTextAnimator.MaxCharInQueue - 20, FakeTextAnimator.MaxCharInQueue - 1);
    }

    [Fact]
    public void PauseClearsTheLabelAndKeepsTheCharactersForTheNextStart()
    {
        Animator.Init(4);
        Steps(3);
        string shown = Label;
        var queued = Animator.GetAllCharsWithoutEmptyingQueue();

        Animator.Pause();
        Assert.Equal(string.Empty, Label);
        Steps(2);
        Assert.Equal(string.Empty, Label);
        Assert.Equal(queued, Animator.GetAllCharsWithoutEmptyingQueue());

        // Restarted: empty until the first step's wait is over, then the old characters and the new.
        Animator.Init(4);
        Assert.Equal(string.Empty, Label);
        _scene.Host.StepFrames(3, 0.05);
        Assert.Equal(string.Empty, Label);
        _scene.Host.StepFrames(1, 0.05);
        Assert.StartsWith(new string([.. queued]), Label);
        Assert.Equal(queued.Count + 2, Label.Length);
        Assert.NotEqual(string.Empty, shown);
    }

    [Fact]
    public void ShowingTheGraphAgainRestartsTheTextAtHalfTheRate()
    {
        Animator.Init(8);
        Steps(1);
        Assert.Equal(4, Animator.CountCharByFrame);

        _scene.CpuGraph.Object.SetActive(false);
        Steps(3);
        Assert.Equal(8, Animator.QueuedCount);
        _scene.CpuGraph.Object.SetActive(true);
        Assert.Equal(2, Animator.CountCharByFrame);
        Steps(1);
        Assert.Equal(12, Animator.QueuedCount);

        // Each further re-show halves again, down to 1.
        _scene.CpuGraph.Object.SetActive(false);
        _scene.CpuGraph.Object.SetActive(true);
        Assert.Equal(1, Animator.CountCharByFrame);
        _scene.CpuGraph.Object.SetActive(false);
        _scene.CpuGraph.Object.SetActive(true);
        Assert.Equal(1, Animator.CountCharByFrame);
        Assert.True(Animator.IsRunning);
    }
}
