// The main loop: one thread runs frames, and every asynchronous step of the program lives on it.
//
// Each RunFrame() does, in this order:
//   1. clock tick: Time.DeltaTime = clock delta * Time.TimeScale (Time.UnscaledDeltaTime unscaled);
//   2. input: the InputPhase handlers (the desktop polls its window), then pointer events reach buttons;
//   3. Start hooks of behaviours that became active and enabled, then Update hooks;
//   4. frame-stepped routines (Behaviour.StartCoroutine);
//   5. the drain: callbacks posted to the loop's SynchronizationContext before the drain began, then
//      the awaits that are due (next frame, N frames, delays, finished operations);
//   6. tweens step by the scaled frame time;
//   7. render: the RenderPhase handlers.
//
// Writing an asynchronous step: make it an async method and start it with MainLoop.Run (or call
// .Forget() on its task) so a failure is logged. Inside it, await
//     MainLoop.NextFrame()          resume at the next frame's drain
//     MainLoop.Frames(n)            resume n frames later (n = 1 is the next frame)
//     MainLoop.Delay(seconds)       resume once that much scaled time has passed, to within Time.ReachedWithin
//                                   (never while the time scale is 0)
//     someAsyncOperation            resume at the drain after the operation finished, successful or not (an
//                                   asset-package operation: in the drain that delivers its outcome)
//     any Task (HttpClient, ...)    resume on the loop through its SynchronizationContext
// and every continuation runs on the loop thread during the drain. An exception that escapes a step
// is logged with GameConsole.LogError and ends that step only; the loop goes on. Never block on a
// task on the loop (reading its result or waiting for it before it is done): the continuation it
// waits for can only run on this very thread.
//
// In tests: var loop = new MainLoop(new FixedClock(1 / 60.0)); MainLoop.Run(StepAsync); loop.RunFrames(3);
using System.Collections;
using System.Runtime.CompilerServices;

namespace Platform;

public sealed class MainLoop : IDisposable
{
    static MainLoop? s_current;

    readonly Lock _lock = new();
    readonly LoopSynchronizationContext _context;
    List<(SendOrPostCallback Callback, object? State)> _posted = [];
    readonly List<Waiter> _waiters = [];
    readonly List<Routine> _routines = [];
    readonly List<Tween> _tweens = [];

    // Lists the frame's phases work through, kept from frame to frame so that a frame with nothing new
    // allocates nothing; each is emptied once its phase is done, so that it holds on to no object (and
    // before, in case a phase was cut short).
    List<(SendOrPostCallback Callback, object? State)> _draining = [];
    readonly List<GameObject> _objects = [];
    readonly List<Behaviour> _behaviours = [];
    readonly List<Routine> _routinesStepping = [];
    readonly List<Tween> _tweensStepping = [];
    int _threadId;

    /// <summary>Creates a loop and makes it <see cref="Current"/>; <see cref="Time"/> starts again at 0.</summary>
    public MainLoop(IFrameClock? clock = null)
    {
        Clock = clock ?? new RealClock();
        _context = new LoopSynchronizationContext(this);
        Time.ResetForLoop();
        s_current = this;
    }

    /// <summary>The loop of this process (the last one created and not disposed).</summary>
    public static MainLoop? Current => s_current;

    public static MainLoop RequireCurrent() =>
        s_current ?? throw new InvalidOperationException("No main loop is running: create a MainLoop first.");

    public IFrameClock Clock { get; set; }

    /// <summary>Frames run so far; during a frame, the number of that frame (the first is 1).</summary>
    public int FrameCount { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> is running.</summary>
    public bool InFrame { get; private set; }

    public SynchronizationContext SynchronizationContext => _context;

    /// <summary>Whether the caller is on the loop's thread (the thread of the first frame).</summary>
    public bool IsOnLoopThread => _threadId == 0 || _threadId == Environment.CurrentManagedThreadId;

    /// <summary>Called first in every frame (read input here).</summary>
    public event Action? InputPhase;

    /// <summary>Called last in every frame (draw here).</summary>
    public event Action? RenderPhase;

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Post(static s => ((Action)s!)(), action);
    }

    internal void Post(SendOrPostCallback callback, object? state)
    {
        lock (_lock)
            _posted.Add((callback, state));
    }

    /// <summary>Runs <paramref name="frames"/> frames one after another.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            RunFrame();
    }

    /// <summary>Runs one frame (see the comment at the top of this file for its phases).</summary>
    public void RunFrame()
    {
        if (_threadId == 0)
            _threadId = Environment.CurrentManagedThreadId;
        else if (_threadId != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("The main loop runs on one thread only.");
        if (InFrame)
            throw new InvalidOperationException("RunFrame cannot be called from inside a frame.");

        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        InFrame = true;
        try
        {
            FrameCount++;
            Time.Advance(Clock.NextDelta(), FrameCount);
            Guard("input", InputPhase);
            try
            {
                UIEvents.Process();
            }
            catch (Exception e)
            {
                GameConsole.LogError("Pointer event: " + e);
            }
            RunBehaviours();
            StepRoutines();
            Drain();
            StepTweens();
            Guard("render", RenderPhase);
        }
        finally
        {
            InFrame = false;
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    static void Guard(string phase, Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                h();
            }
            catch (Exception e)
            {
                GameConsole.LogError($"Main loop {phase}: {e}");
            }
        }
    }

    void RunBehaviours()
    {
        var active = _behaviours;
        active.Clear();
        SceneManager.CollectAll(_objects);
        foreach (var o in _objects)
        {
            if (!o.ActiveInHierarchy)
                continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour { Enabled: true, Destroyed: false } b)
                    active.Add(b);
        }
        _objects.Clear();
        foreach (var b in active)
        {
            if (b.Started || b.Destroyed || !b.IsActiveAndEnabled)
                continue;
            b.Started = true;
            try
            {
                b.Start();
            }
            catch (Exception e)
            {
                GameConsole.LogError($"{b.GetType().Name}.Start on '{b.GameObject.Name}': {e}");
            }
        }
        foreach (var b in active)
        {
            if (!b.Started || b.Destroyed || !b.IsActiveAndEnabled)
                continue;
            try
            {
                b.Update();
            }
            catch (Exception e)
            {
                GameConsole.LogError($"{b.GetType().Name}.Update on '{b.GameObject.Name}': {e}");
            }
        }
        active.Clear();
    }

    void Drain()
    {
        List<(SendOrPostCallback Callback, object? State)> batch;
        lock (_lock)
        {
            batch = _posted;
            _posted = _draining;
        }
        try
        {
            foreach (var (cb, state) in batch)
            {
                try
                {
                    cb(state);
                }
                catch (Exception e)
                {
                    ReportUnhandled(e);
                }
            }
        }
        finally
        {
            batch.Clear();
            _draining = batch;
        }

        List<Waiter>? due = null;
        double now = Time.ElapsedDouble;
        lock (_lock)
        {
            for (int i = 0; i < _waiters.Count; i++)
            {
                var w = _waiters[i];
                if (FrameCount >= w.Frame && now + Time.ReachedWithin >= w.Time)
                {
                    (due ??= []).Add(w);
                    _waiters.RemoveAt(i--);
                }
            }
        }
        if (due is null)
            return;
        foreach (var w in due)
        {
            try
            {
                w.Continuation();
            }
            catch (Exception e)
            {
                ReportUnhandled(e);
            }
        }
    }

    /// <summary>Resumes <paramref name="continuation"/> at the drain of the frame <paramref name="frames"/> after the current one, once the scaled time has reached <paramref name="time"/>.</summary>
    internal void Schedule(Action continuation, int frames, double time)
    {
        lock (_lock)
            _waiters.Add(new Waiter(FrameCount + Math.Max(1, frames), time, continuation));
    }

    readonly record struct Waiter(int Frame, double Time, Action Continuation);

    // ---- async steps ----

    /// <summary>
    /// Starts an asynchronous step on the current loop: it runs at once up to its first await, with
    /// the loop's context current, and an exception escaping it is logged as an error.
    /// </summary>
    public static void Run(Func<Task> step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var loop = RequireCurrent();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(loop._context);
        try
        {
            Task t;
            try
            {
                t = step();
            }
            catch (Exception e)
            {
                ReportUnhandled(e);
                return;
            }
            Observe(t);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>Logs an exception that escaped an asynchronous step or one of its continuations.</summary>
    internal static void ReportUnhandled(Exception e) => GameConsole.LogError("Unhandled exception in an asynchronous step: " + e);

    internal static async void Observe(Task task)
    {
        try
        {
            await task;
        }
        catch (OperationCanceledException)
        {
            GameConsole.LogWarning("An asynchronous step was cancelled.");
        }
        catch (Exception e)
        {
            ReportUnhandled(e);
        }
    }

    // ---- awaitables ----

    /// <summary>Resumes at the next frame.</summary>
    public static FrameAwaitable NextFrame() => new(RequireCurrent(), 1, 0);

    /// <summary>Resumes <paramref name="frames"/> frames later; 0 or less completes at once.</summary>
    public static FrameAwaitable Frames(int frames) => new(RequireCurrent(), frames, 0);

    /// <summary>Resumes at the first frame at which <paramref name="seconds"/> of scaled time have passed (at least the next frame).</summary>
    public static FrameAwaitable Delay(float seconds) => new(RequireCurrent(), 1, Math.Max(0, seconds));

    // ---- frame-stepped routines ----

    /// <summary>
    /// Runs an enumerator routine: it runs at once up to its first yield, then one step per frame.
    /// Yield null (next frame), a <see cref="WaitForSeconds"/>, an <see cref="AsyncOperation"/>
    /// (until done) or another enumerator (run to its end first). Stops when its owner is destroyed;
    /// an exception ends it and is logged.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Behaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var r = new Routine(routine, owner);
        if (r.Step())
            _routines.Add(r);
        return r;
    }

    public void StopRoutine(Routine routine) => routine.Stop();

    void StepRoutines()
    {
        // Routines started while these step wait for the next frame.
        _routinesStepping.Clear();
        _routinesStepping.AddRange(_routines);
        foreach (var r in _routinesStepping)
        {
            if (!r.Step())
                _routines.Remove(r);
        }
        _routinesStepping.Clear();
    }

    // ---- tweens ----

    internal void AddTween(Tween t) => _tweens.Add(t);

    void StepTweens()
    {
        if (_tweens.Count == 0)
            return;
        _tweensStepping.Clear();
        _tweensStepping.AddRange(_tweens);
        foreach (var t in _tweensStepping)
        {
            if (!t.IsActive)
            {
                _tweens.Remove(t);
                continue;
            }
            if (t.StartFrame >= FrameCount)
                continue;
            if (t.Step(Time.DeltaTime))
                _tweens.Remove(t);
        }
        _tweensStepping.Clear();
    }

    /// <summary>Tweens still running.</summary>
    public int ActiveTweenCount => _tweens.Count(t => t.IsActive);

    public void Dispose()
    {
        if (s_current == this)
            s_current = null;
    }

    sealed class LoopSynchronizationContext(MainLoop loop) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => loop.Post(d, state);

        public override void Send(SendOrPostCallback d, object? state)
        {
            if (loop.IsOnLoopThread && loop.InFrame)
                d(state);
            else
                throw new NotSupportedException("Send to the main loop would block: use Post.");
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}

/// <summary>Awaitable for frames and scaled delays on the main loop.</summary>
public readonly struct FrameAwaitable
{
    readonly MainLoop _loop;
    readonly int _frames;
    readonly double _seconds;

    internal FrameAwaitable(MainLoop loop, int frames, double seconds)
    {
        _loop = loop;
        _frames = frames;
        _seconds = seconds;
    }

    public Awaiter GetAwaiter() => new(_loop, _frames, _seconds);

    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        readonly MainLoop _loop;
        readonly int _frames;
        readonly double _seconds;

        internal Awaiter(MainLoop loop, int frames, double seconds)
        {
            _loop = loop;
            _frames = frames;
            _seconds = seconds;
        }

        public bool IsCompleted => _frames <= 0 && _seconds <= 0;

        public void GetResult()
        {
        }

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) =>
            _loop.Schedule(continuation, _frames, _seconds > 0 ? Time.ElapsedDouble + _seconds : 0);
    }
}

/// <summary>Extensions for tasks started on the loop.</summary>
public static class LoopTaskExtensions
{
    /// <summary>Lets a task run on without awaiting it; a failure is logged as an error.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        MainLoop.Observe(task);
    }
}
