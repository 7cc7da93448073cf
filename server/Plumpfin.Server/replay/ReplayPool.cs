using System.Threading.Channels;
using Plumpfin.Platform.Replay;

namespace Plumpfin.Server.Replay;

/// <summary>
/// The threads that replay posted recordings: a few of them, each playing one recording at a time, fed from a
/// queue with a bound. A post that finds the queue full is turned away at once (the script answers 503) rather
/// than waiting behind work the server cannot catch up with.
/// </summary>
internal sealed class ReplayPool : IDisposable
{
    private readonly Channel<Job> queue;
    private readonly Thread[] workers;
    private readonly string contentDir;
    private readonly int maxFrames;
    private readonly double maxCpuSeconds;

    public ReplayPool(string contentDir, int workerCount, int queueBound, int maxFrames, double maxCpuSeconds)
    {
        this.contentDir = contentDir;
        this.maxFrames = maxFrames;
        this.maxCpuSeconds = maxCpuSeconds;
        queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(queueBound)
        {
            FullMode = BoundedChannelFullMode.Wait, // TryWrite then fails instead of dropping a job
            SingleWriter = false,
        });
        workers = new Thread[workerCount];
        for (int i = 0; i < workers.Length; i++)
        {
            // threads of their own: a replay is seconds of CPU work, which the request threads must not wait behind
            workers[i] = new Thread(Work) { IsBackground = true, Name = "replay " + i };
            workers[i].Start();
        }
    }

    /// <summary>The replay's outcome, or null at once when the queue is full.</summary>
    public Task<ReplayOutcome>? TryReplay(Recording recording)
    {
        var job = new Job(recording);
        return queue.Writer.TryWrite(job) ? job.Done.Task : null;
    }

    private void Work()
    {
        var reader = queue.Reader;
        while (true)
        {
            Job? job;
            try
            {
                if (!reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult()) return;
                if (!reader.TryRead(out job)) continue;
            }
            catch (ChannelClosedException)
            {
                return;
            }
            try
            {
                job.Done.TrySetResult(DailyReplay.Play(job.Recording, contentDir, maxFrames, maxCpuSeconds));
            }
            catch (Exception e)
            {
                // a recording that breaks the simulation is the poster's problem, never the server's
                job.Done.TrySetResult(new ReplayOutcome(null, false, 0, 0, 0, "its replay failed (" + e.GetType().Name + ")"));
            }
        }
    }

    public void Dispose() => queue.Writer.TryComplete();

    private sealed class Job(Recording recording)
    {
        public readonly Recording Recording = recording;
        public readonly TaskCompletionSource<ReplayOutcome> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
