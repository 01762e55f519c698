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
/// <see cref="AsyncOperation.Completed"/>, awaiters) is delivered on the main loop, or on the
/// synchronization context that was current when the operation was made. Awaiting never throws:
/// it resumes when the operation has finished, succeeded or failed, and the caller tests
/// <see cref="Status"/> and <see cref="AsyncOperation.Error"/>.
/// </summary>
public abstract class AssetOperation : AsyncOperation
{
    readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly SynchronizationContext? _context = SynchronizationContext.Current ?? MainLoop.Current?.SynchronizationContext;
    int _finishing;
    volatile bool _processing;

    public OperationStatus Status =>
        IsDone ? (Error is null ? OperationStatus.Succeeded : OperationStatus.Failed)
        : _processing ? OperationStatus.Processing
        : OperationStatus.None;

    /// <summary>Completes (never faults) when the operation has finished, for code off the main loop.</summary>
    public Task Task => _done.Task;

    protected void MarkProcessing() => _processing = true;

    /// <summary>Ends the operation (first call wins): null error is success.</summary>
    protected void Finish(string? error)
    {
        if (Interlocked.Exchange(ref _finishing, 1) != 0)
            return;
        Post(() =>
        {
            try
            {
                OnFinishing(error is null);
            }
            finally
            {
                // Awaiters on the loop resume in this very drain: an awaited load costs the frame it
                // finished in, not one more.
                FinishInDrain(error, () =>
                {
                    Progress = 1;
                    _done.TrySetResult();
                });
            }
        });
    }

    /// <summary>Runs on the operation's context just before its outcome becomes visible.</summary>
    protected virtual void OnFinishing(bool succeeded)
    {
    }

    /// <summary>
    /// Runs an action where the operation's owner lives: always through its context, so even an
    /// operation that fails at once finishes after its maker had the chance to attach handlers
    /// (inline only when there is no context at all).
    /// </summary>
    protected void Post(Action action)
    {
        if (_context is null)
            action();
        else
            _context.Post(static a => ((Action)a!)(), action);
    }

    /// <summary>Runs the work on the thread pool and finishes with its outcome; an escaped error fails the operation.</summary>
    protected void RunInBackground(Func<Task<string?>> work)
    {
        MarkProcessing();
        _ = System.Threading.Tasks.Task.Run(async () =>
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

/// <summary>Awaits an operation and gives back the operation itself, typed.</summary>
public readonly struct OperationAwaiter<T>(T op) : System.Runtime.CompilerServices.ICriticalNotifyCompletion
    where T : AsyncOperation
{
    public bool IsCompleted => op.IsDone;

    public T GetResult() => op;

    public void OnCompleted(Action continuation) => op.OnDone(continuation);

    public void UnsafeOnCompleted(Action continuation) => op.OnDone(continuation);
}

/// <summary>An operation with nothing to add to the base (initialisation, manifest update, cache clearing).</summary>
public sealed class PackageOperation : AssetOperation
{
    internal PackageOperation()
    {
    }

    public new OperationAwaiter<PackageOperation> GetAwaiter() => new(this);

    internal void Start(Func<Task<string?>> work) => RunInBackground(work);

    internal void Reject(string error) => Finish(error);
}
