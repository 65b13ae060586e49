/*
 * Checks how a sensor worker copes with jobs that go wrong. A read that never answers is given up,
 * and its path is then hung for the static SensorWorker state that SensorFile and
 * SystemFiles.ReadAll also respect. A job that throws hands its exception to the caller, and the
 * same worker runs the next job.
 */
using Ardentix.Platform;
using Ardentix.Sensors;
using Ardentix.Tests.Platform;

namespace Ardentix.Tests.Sensors;

public sealed class SensorWorkerTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task AReadThatDoesNotAnswerIsGivenUpAndTheFileIsNeverReadAgain()
    {
        using var folder = new TempFolder();
        string path = folder.Write("temp1_input", "42000\n");
        using var worker = new SensorWorker("test reads");
        using var driver = new ManualResetEventSlim();
        int attempts = 0;

        // Stands for a driver that does not answer: the read is marked begun and then waits.
        void Job()
        {
            if (SensorWorker.IsHung(path))
                return;
            Interlocked.Increment(ref attempts);
            long token = SensorWorker.BeginRead(path);
            // Waiting between BeginRead and EndRead keeps the read open, so Run can return only by
            // giving the job up.
            driver.Wait();
            SensorWorker.EndRead(token);
        }

        // Runs off the test's thread with a time limit, so a worker that never gives up fails the
        // test after 20 seconds instead of blocking it.
        await Task.Run(() => worker.Run(Job)).WaitAsync(Patience);
        Assert.Equal(1, attempts);
        Assert.True(SensorWorker.IsHung(path));

        using var file = new SensorFile(path);
        Assert.True(file.Read(new byte[64]).IsEmpty);
        Assert.Equal(SensorWorker.NoAnswer, file.Problem);
        Assert.Equal(string.Empty, SystemFiles.ReadAll(path));

        // The thread given up ends when its read returns; the worker goes on with a fresh one.
        driver.Set();
        Assert.Equal(6, worker.Run(() => 6));
    }

    [Fact]
    public void AJobsFailureReachesItsCallerAndTheWorkerGoesOn()
    {
        using var worker = new SensorWorker("test reads");
        Assert.Throws<InvalidOperationException>(() => worker.Run(() => throw new InvalidOperationException("bad")));
        Assert.True(worker.Run(() => SensorWorker.OnWorker));
        Assert.False(SensorWorker.OnWorker);
    }
}
