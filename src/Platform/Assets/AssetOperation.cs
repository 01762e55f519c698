using System.Runtime.CompilerServices;

namespace Platform.Assets;

public enum OperationStatus
{
    None,
    Processing,
    Succeeded,
    Failed,
}

/// <summary>
/// An asynchronous package operation. Its work runs off the main loop; its outcome (status, error,
/// <see cref="Completed"/>, awaiters) is delivered through the synchronization context that was
/// current when the operation was made, so on the main loop it resumes on the main loop. Awaiting
/// never throws: it resumes when the operation has finished, succeeded or failed, and the caller
/// tests <see cref="Status"/>.
/// </summary>
public abstract class AssetOperation
{
    readonly TaskCompletionSource _done = new();
    readonly SynchronizationContext? _context = SynchronizationContext.Current;
    Action<AssetOperation>? _completed;
    int _finishing;

    public OperationStatus Status { get; private set; }

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    public bool IsDone => Status is OperationStatus.Succeeded or OperationStatus.Failed;

    /// <summary>Raised once on completion; a handler added afterwards runs at once.</summary>
    public event Action<AssetOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public Task Task => _done.Task;

    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    protected void MarkProcessing() => Post(() => { if (!IsDone) Status = OperationStatus.Processing; });

    /// <summary>Ends the operation (first call wins): null error is success.</summary>
    protected void Finish(string? error)
    {
        if (Interlocked.Exchange(ref _finishing, 1) != 0)
            return;
        Post(() =>
        {
            OnFinishing(error is null);
            Error = error ?? string.Empty;
            Status = error is null ? OperationStatus.Succeeded : OperationStatus.Failed;
            _done.TrySetResult();
            var handlers = _completed;
            _completed = null;
            handlers?.Invoke(this);
        });
    }

    /// <summary>Runs on the operation's context just before its outcome becomes visible.</summary>
    protected virtual void OnFinishing(bool succeeded)
    {
    }

    /// <summary>Runs an action where the operation's owner lives (inline when it has no context).</summary>
    protected void Post(Action action)
    {
        if (_context is null || _context == SynchronizationContext.Current)
            action();
        else
            _context.Post(static a => ((Action)a!)(), action);
    }

    /// <summary>Runs the work on the thread pool and finishes with its outcome; an escaped error fails the operation.</summary>
    protected void RunInBackground(Func<Task<string?>> work)
    {
        MarkProcessing();
        _ = Task.Run(async () =>
        {
            string? error;
            try
            {
                error = await work().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // An operation always finishes: its awaiters test the outcome, they never hang.
                error = e is IOException or UnauthorizedAccessException or InvalidDataException or HttpRequestException
                    ? e.Message
                    : e.GetType().Name + ": " + e.Message;
            }
            Finish(error);
        });
    }
}

/// <summary>An operation with nothing to add to the base (initialisation, cache clearing).</summary>
public sealed class PackageOperation : AssetOperation
{
    internal PackageOperation()
    {
    }

    internal void Start(Func<Task<string?>> work) => RunInBackground(work);

    internal void Fail(string error) => Finish(error);
}
