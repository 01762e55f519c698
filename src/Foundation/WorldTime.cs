namespace F;

/// <summary>
/// Timers stepped by the caller: set <see cref="Time"/>, then call <see cref="Update"/> once per frame.
/// </summary>
/// <remarks>
/// A timer first waits for its optional one-off first delay, then fires whenever the world time has reached its
/// reference time plus its period. Each periodic firing moves the reference time by one frame (1 / frame rate),
/// not by the period: once due, a timer fires at every step in which the time advanced by at least one frame,
/// until its count is used up. The callback receives the time since the (moved) reference time.
/// Entries come from a pool; a removed entry may be handed out again by the next <see cref="AddTime"/>.
/// </remarks>
public class WorldTime
{
    private readonly float frameTime;
    private readonly List<DateTimeDown>? mDateTimes;
    private readonly ObjectPool<DateTimeDown>? mTimePool;

    /// <summary>Not usable: every timer operation raises <see cref="InvalidOperationException"/>. Use <see cref="WorldTime(float)"/>.</summary>
    public WorldTime()
    {
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="frameRate"/> is not a positive finite number.</exception>
    public WorldTime(float frameRate)
    {
        if (!(frameRate > 0) || float.IsInfinity(frameRate))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "The frame rate must be a positive number.");
        frameTime = 1 / frameRate;
        mDateTimes = new List<DateTimeDown>();
        mTimePool = new ObjectPool<DateTimeDown>(8);
    }

    /// <summary>The current world time, advanced by the caller.</summary>
    public float Time { get; set; }

    /// <summary>The number of active timers.</summary>
    public int Count => Timers.Count;

    private List<DateTimeDown> Timers =>
        mDateTimes ?? throw new InvalidOperationException("This WorldTime was made without a frame rate; use WorldTime(float frameRate).");

    /// <summary>
    /// Starts a timer with period <paramref name="time"/> that fires <paramref name="num"/> times (at least once),
    /// after a one-off first firing at <paramref name="firstTime"/> unless that is <see cref="float.MaxValue"/>.
    /// </summary>
    public DateTimeDown AddTime(float time, int num, Action<float> callback, float firstTime = float.MaxValue)
    {
        var timers = Timers;
        var entry = mTimePool!.New();
        entry.Time = time;
        entry.Num = num;
        entry.Callback = callback;
        entry.FirstTime = firstTime;
        entry.CurrentTime = Time;
        if (firstTime == float.MaxValue)
            entry.IsFirstExecute = true;
        timers.Add(entry);
        return entry;
    }

    /// <summary>
    /// Steps every timer once, from the last added to the first. A callback's error ends the step after that
    /// timer's own bookkeeping; the timers not yet visited wait for the next step.
    /// </summary>
    public void Update()
    {
        var timers = Timers;
        for (int i = timers.Count - 1; i >= 0; i--)
        {
            if (i >= timers.Count)
                continue;
            var entry = timers[i];
            float now = Time;
            int generation = entry.Generation;

            if (!entry.IsFirstExecute && now >= entry.CurrentTime + entry.FirstTime)
            {
                try
                {
                    entry.Callback?.Invoke(now - entry.CurrentTime);
                }
                finally
                {
                    // A callback that removed its own timer leaves the (pooled, maybe reused) entry alone.
                    if (entry.Generation == generation)
                        entry.IsFirstExecute = true;
                }
                continue;
            }

            if (now >= entry.CurrentTime + entry.Time)
            {
                entry.CurrentTime += frameTime;
                try
                {
                    entry.Callback?.Invoke(now - entry.CurrentTime);
                }
                finally
                {
                    if (entry.Generation == generation && --entry.Num <= 0)
                        Remove(timers, i, entry);
                }
            }
        }
    }

    /// <summary>Stops the first timer (in the order added) whose callback equals <paramref name="callback"/>.</summary>
    public void RemoveTime(Action<float> callback)
    {
        var timers = Timers;
        int at = timers.FindIndex(t => Equals(t.Callback, callback));
        if (at >= 0)
            Remove(timers, at, timers[at]);
    }

    /// <summary>Stops <paramref name="v"/> if it is still active.</summary>
    public void RemoveTime(DateTimeDown v)
    {
        var timers = Timers;
        int at = timers.IndexOf(v);
        if (at >= 0)
            Remove(timers, at, v);
    }

    /// <summary>Removes <paramref name="entry"/> (expected at <paramref name="hint"/>) and returns it to the pool, once.</summary>
    private void Remove(List<DateTimeDown> timers, int hint, DateTimeDown entry)
    {
        int at = hint < timers.Count && ReferenceEquals(timers[hint], entry) ? hint : timers.IndexOf(entry);
        if (at < 0)
            return;
        timers.RemoveAt(at);
        entry.Generation++;
        mTimePool!.Release(entry);
    }

    /// <summary>One timer.</summary>
    public class DateTimeDown : IInitialization
    {
        /// <summary>The period: the timer fires when the world time reaches <c>CurrentTime + Time</c>.</summary>
        public float Time;

        /// <summary>Firings left; the timer is removed when this drops to 0 or below.</summary>
        public int Num;

        /// <summary>Delay of the one-off first firing; <see cref="float.MaxValue"/> means none.</summary>
        public float FirstTime;

        public Action<float>? Callback;

        internal float CurrentTime;
        internal bool IsFirstExecute;

        // Raised each time the entry leaves the timer list, so a step can tell that a callback removed it.
        internal int Generation;

        public void Initialization()
        {
        }

        public void Release() => IsFirstExecute = false;
    }
}
