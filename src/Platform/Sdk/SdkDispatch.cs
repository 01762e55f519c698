namespace Platform.Sdk;

/// <summary>
/// SDK answers arrive later, as a phone SDK delivers them on the main thread: on the main loop when one
/// runs, else on the caller's synchronization context, else on the thread pool.
/// </summary>
internal static class SdkDispatch
{
    public static void Later(SynchronizationContext? context, Action action)
    {
        context = MainLoop.Current?.SynchronizationContext ?? context;
        if (context is not null)
            context.Post(static a => ((Action)a!)(), action);
        else
            ThreadPool.QueueUserWorkItem(static a => a(), action, preferLocal: false);
    }
}
