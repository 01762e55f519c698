using System.Collections.Concurrent;

namespace Platform.Tests.Net;

/// <summary>
/// A single-thread synchronization context standing in for the main loop: continuations posted to it
/// run on the thread that called <see cref="Run"/>, one after another.
/// </summary>
public sealed class TestLoop : SynchronizationContext
{
    readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    public int ThreadId { get; } = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="body"/> on a fresh loop on this thread until it completes.</summary>
    public static void Run(Func<TestLoop, Task> body, int timeoutMs = 20000)
    {
        var previous = Current;
        var loop = new TestLoop();
        SetSynchronizationContext(loop);
        try
        {
            var task = body(loop);
            var until = Environment.TickCount64 + timeoutMs;
            while (!task.IsCompleted)
            {
                if (loop._queue.TryTake(out var item, 10))
                    item.Callback(item.State);
                if (Environment.TickCount64 > until)
                    throw new TimeoutException("The loop did not finish in time.");
            }
            loop.Drain();
            task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Runs what is queued now and what those callbacks queue, for up to <paramref name="ms"/> milliseconds.</summary>
    public void Pump(int ms)
    {
        var until = Environment.TickCount64 + ms;
        while (Environment.TickCount64 < until)
        {
            if (_queue.TryTake(out var item, 5))
                item.Callback(item.State);
        }
    }

    void Drain()
    {
        while (_queue.TryTake(out var item))
            item.Callback(item.State);
    }

    /// <summary>Asserts that the caller runs on the loop's thread.</summary>
    public void AssertOnLoop() => Assert.Equal(ThreadId, Environment.CurrentManagedThreadId);
}
