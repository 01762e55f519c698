using System.Runtime;

namespace GameCode;

/// <summary>
/// A stretch of work during which the runtime is asked not to collect: for a burst of allocations that all stay
/// alive, where a collection would only copy them from one generation to the next. Ending it is safe whatever
/// happened meanwhile: the runtime may have refused the region (too large, or another one already running), or
/// a collection may have ended it early (more allocated than asked for, or one forced elsewhere).
/// </summary>
public sealed class NoCollectionRegion : IDisposable
{
    readonly bool _started;
    bool _ended;

    NoCollectionRegion(bool started) => _started = started;

    /// <summary>
    /// Asks for <paramref name="bytes"/> of allocations without a collection. Without the room at hand the runtime
    /// would first collect the whole heap, which costs more than the region saves on a heap the size of a game's,
    /// so it is asked not to: it sets the room aside without collecting, or refuses.
    /// </summary>
    public static NoCollectionRegion Start(long bytes)
    {
        // Someone else's region is running: leave it alone. Asking for another would not only fail, the
        // runtime would end theirs as well.
        if (GCSettings.LatencyMode == GCLatencyMode.NoGCRegion)
            return new NoCollectionRegion(false);
        try
        {
            return new NoCollectionRegion(GC.TryStartNoGCRegion(bytes, disallowFullBlockingGC: true));
        }
        catch (ArgumentOutOfRangeException)
        {
            return new NoCollectionRegion(false); // more than the runtime can set aside at once
        }
        catch (InvalidOperationException)
        {
            return new NoCollectionRegion(false); // another thread started one since the test above
        }
    }

    public void Dispose()
    {
        if (!_started || _ended)
            return;
        _ended = true;
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            return; // a collection ended it
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // Ended by a collection between the test above and the call.
        }
    }
}
