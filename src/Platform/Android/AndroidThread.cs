namespace Platform.Android;

/// <summary>
/// A thread of its own standing in for the Android side's thread: posted work runs on it in order.
/// An exception escaping posted work is written to the console and kept in <see cref="Faults"/>;
/// the thread goes on with the next item.
/// </summary>
public sealed class AndroidThread : IDisposable
{
    readonly object _lock = new(); // Monitor: wait/pulse
    readonly Queue<Action> _queue = new();
    readonly List<Exception> _faults = [];
    readonly Thread _thread;
    bool _stopping;

    public AndroidThread(string name = "Android thread")
    {
        _thread = new Thread(Run) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public string Name => _thread.Name!;

    public bool IsCurrent => Thread.CurrentThread == _thread;

    /// <summary>Uncaught exceptions of posted work, oldest first.</summary>
    public IReadOnlyList<Exception> Faults
    {
        get { lock (_lock) return _faults.ToArray(); }
    }

    /// <summary>Queues work for the thread; ignored once the thread is stopping.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_lock)
        {
            if (_stopping)
                return;
            _queue.Enqueue(work);
            Monitor.Pulse(_lock);
        }
    }

    /// <summary>Completes once everything posted before this call has run.</summary>
    public Task WhenIdle()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_lock)
        {
            if (_stopping)
            {
                done.SetCanceled();
                return done.Task;
            }
            _queue.Enqueue(() => done.TrySetResult());
            Monitor.Pulse(_lock);
        }
        return done.Task;
    }

    void Run()
    {
        while (true)
        {
            Action work;
            lock (_lock)
            {
                while (_queue.Count == 0 && !_stopping)
                    Monitor.Wait(_lock);
                if (_queue.Count == 0)
                    return;
                work = _queue.Dequeue();
            }
            try
            {
                work();
            }
            catch (Exception e)
            {
                lock (_lock) _faults.Add(e);
                GameConsole.LogError("Uncaught exception on " + Name + ": " + e);
            }
        }
    }

    /// <summary>Runs what is already queued, then ends the thread.</summary>
    public void Dispose()
    {
        lock (_lock)
        {
            if (_stopping)
                return;
            _stopping = true;
            Monitor.Pulse(_lock);
        }
        if (!IsCurrent)
            _thread.Join(TimeSpan.FromSeconds(5));
    }
}
