namespace Platform.Sdk;

/// <summary>SDK answers arrive later: on the caller's synchronization context when it has one, else on the thread pool.</summary>
internal static class SdkDispatch
{
    public static void Later(SynchronizationContext? context, Action action)
    {
        if (context is not null)
            context.Post(static a => ((Action)a!)(), action);
        else
            ThreadPool.QueueUserWorkItem(static a => a(), action, preferLocal: false);
    }
}
