using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// A long-running operation (a package update, a download, an asset load). Awaiting it resumes on
/// the main loop at the drain after it finished, whether it succeeded or failed: the awaiting step
/// tests <see cref="Error"/> itself. Finish it with <see cref="Complete"/> or <see cref="Fail"/>.
/// </summary>
public class AsyncOperation
{
    readonly Lock _lock = new();
    List<(Action Continuation, MainLoop? Loop)>? _continuations = [];
    float _progress;

    public bool IsDone { get; private set; }

    /// <summary>0..1; 1 once done.</summary>
    public float Progress
    {
        get => IsDone ? 1 : _progress;
        set => _progress = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    /// <summary>Null on success; the failure's description otherwise.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    /// <summary>Raised once, on the thread that finishes the operation.</summary>
    public event Action<AsyncOperation>? Completed;

    public void Complete() => Finish(null);

    public void Fail(string error) => Finish(string.IsNullOrEmpty(error) ? "failed" : error);

    void Finish(string? error)
    {
        foreach (var (c, loop) in Settle(error))
        {
            if (loop is not null)
                loop.Post(c);
            else
                c();
        }
    }

    /// <summary>
    /// Ends the operation from a callback that the main loop's drain is running (null error is success):
    /// awaiters on this loop resume right here, in this drain, not one frame later at the next.
    /// <paramref name="settled"/> runs once the outcome is visible and before any awaiter resumes.
    /// Anywhere else this is <see cref="Complete"/> or <see cref="Fail"/>.
    /// </summary>
    internal void FinishInDrain(string? error, Action? settled = null)
    {
        var toRun = Settle(error is null ? null : string.IsNullOrEmpty(error) ? "failed" : error);
        settled?.Invoke();
        var here = MainLoop.Current;
        bool inDrain = here is { InFrame: true } && here.IsOnLoopThread;
        foreach (var (c, loop) in toRun)
        {
            if (loop is null)
            {
                c();
            }
            else if (inDrain && loop == here)
            {
                try
                {
                    c();
                }
                catch (Exception e)
                {
                    MainLoop.ReportUnhandled(e);
                }
            }
            else
            {
                loop.Post(c);
            }
        }
    }

    /// <summary>Records the outcome (first call wins) and raises <see cref="Completed"/>; gives the awaiters to resume.</summary>
    List<(Action Continuation, MainLoop? Loop)> Settle(string? error)
    {
        List<(Action, MainLoop?)>? toRun;
        lock (_lock)
        {
            if (IsDone)
                return [];
            Error = error;
            IsDone = true;
            toRun = _continuations;
            _continuations = null;
        }
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            GameConsole.LogError("AsyncOperation.Completed handler: " + e);
        }
        return toRun!;
    }

    internal void OnDone(Action continuation)
    {
        var loop = MainLoop.Current;
        lock (_lock)
        {
            if (!IsDone)
            {
                _continuations!.Add((continuation, loop));
                return;
            }
        }
        if (loop is not null)
            loop.Post(continuation);
        else
            continuation();
    }

    public Awaiter GetAwaiter() => new(this);

    public readonly struct Awaiter(AsyncOperation op) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => op.IsDone;

        public AsyncOperation GetResult() => op;

        public void OnCompleted(Action continuation) => op.OnDone(continuation);

        public void UnsafeOnCompleted(Action continuation) => op.OnDone(continuation);
    }
}

/// <summary>An operation with a result (e.g. a loaded asset).</summary>
public class AsyncOperation<T> : AsyncOperation
{
    public T? Value { get; private set; }

    public void Complete(T result)
    {
        Value = result;
        Complete();
    }

    public new Awaiter GetAwaiter() => new(this);

    public new readonly struct Awaiter(AsyncOperation<T> op) : ICriticalNotifyCompletion
    {
        public bool IsCompleted => op.IsDone;

        public AsyncOperation<T> GetResult() => op;

        public void OnCompleted(Action continuation) => op.OnDone(continuation);

        public void UnsafeOnCompleted(Action continuation) => op.OnDone(continuation);
    }
}
