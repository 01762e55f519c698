/*
 * Steps the main loop frame by frame and checks in which frame awaits, delays, coroutines, tweens,
 * posted callbacks and phase handlers take effect. With the fixture's fixed 1/60 s clock, frame
 * numbers can be computed by hand: 0.1 s is six frames. Nothing advances between calls to RunFrame
 * or RunFrames, so a test can change the time scale or complete an operation at an exact point.
 * Failures inside steps are read back from the captured console.
 */
namespace Platform.Tests.Loop;

[Collection(PlatformState.Name)]
public sealed class MainLoopTests : LoopFixture
{
    [Fact]
    public void An_await_resumes_on_the_loop_thread_at_the_next_frame_even_after_pool_work()
    {
        var log = new List<(string Step, int Frame, int Thread)>();
        int loopThread = 0;
        // A dedicated thread plays the loop thread, so its id can be told apart from those of pool
        // threads and of the test itself.
        var runner = new Thread(() =>
        {
            loopThread = Environment.CurrentManagedThreadId;
            MainLoop.Run(async () =>
            {
                // Run executes the step's first part at once on the calling thread, so this is
                // logged at frame 0, before any frame has run.
                log.Add(("begin", Time.FrameCount, Environment.CurrentManagedThreadId));
                await MainLoop.NextFrame();
                log.Add(("next", Time.FrameCount, Environment.CurrentManagedThreadId));
                await Task.Run(() => Thread.Sleep(1));
                log.Add(("after pool", Time.FrameCount, Environment.CurrentManagedThreadId));
            });
            // Pool work takes an unknown number of frames, so the loop runs until the third entry
            // appears. The bound of 2000 frames turns a lost continuation into a failed assertion
            // instead of a hang.
            for (int i = 0; i < 2000 && log.Count < 3; i++)
            {
                Loop.RunFrame();
                Thread.Sleep(1);
            }
        });
        runner.Start();
        // Assertions wait until the thread has ended: the log is complete then, and a failing
        // assertion is reported by the test instead of ending the process as an unhandled thread
        // exception.
        runner.Join();
        Assert.Equal(("begin", 0, loopThread), log[0]);
        Assert.Equal(("next", 1, loopThread), log[1]);
        Assert.Equal(3, log.Count);
        // Just the thread is checked here, because the frame depends on how long the pool took.
        Assert.Equal(loopThread, log[2].Thread);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void Frame_waits_count_exactly(int frames)
    {
        int resumedAt = -1;
        // Starting from frame 2 shows that the wait is relative. With frames = 3, frames 3 and 4
        // must not resume it and frame 5 must; with frames = 1 the first RunFrames below gets 0.
        Loop.RunFrames(2);
        MainLoop.Run(async () =>
        {
            await MainLoop.Frames(frames);
            resumedAt = Time.FrameCount;
        });
        Loop.RunFrames(frames - 1);
        Assert.Equal(-1, resumedAt);
        Loop.RunFrame();
        Assert.Equal(2 + frames, resumedAt);
    }

    [Fact]
    public void Delays_use_scaled_time_and_stop_while_the_scale_is_zero()
    {
        int resumedAt = -1;
        MainLoop.Run(async () =>
        {
            await MainLoop.Delay(0.1f);
            resumedAt = Time.FrameCount;
        });
        // Five frames make 5/60 s, about 0.083 s, which is short of 0.1 s.
        Loop.RunFrames(5);
        Assert.Equal(-1, resumedAt);
        Time.TimeScale = 0;
        Loop.RunFrames(20);
        Assert.Equal(-1, resumedAt);
        Time.TimeScale = 1;
        Loop.RunFrame();
        // Frames 6 to 25 ran at scale 0 and added nothing; frame 26 is the sixth that counts.
        // Scaled time therefore stands at 6/60 s and unscaled time at 26/60 s.
        Assert.Equal(26, resumedAt);
        Assert.Equal(6 / 60f, Time.Elapsed, 4);
        Assert.Equal(26 / 60f, Time.UnscaledElapsed, 4);
    }

    [Fact]
    public void An_exception_in_a_step_is_logged_ends_that_step_and_the_loop_goes_on()
    {
        bool after = false;
        int otherFrames = 0;
        // This step fails after an await, so its exception arises inside a frame and not in the
        // call to Run.
        MainLoop.Run(async () =>
        {
            await MainLoop.NextFrame();
            throw new InvalidDataException("step failed");
        });
        MainLoop.Run(async () =>
        {
            while (true)
            {
                await MainLoop.NextFrame();
                otherFrames++;
            }
        });
        // This one throws before any await. Run must log the exception rather than pass it to its
        // caller, or the test would stop here.
        MainLoop.Run(() => throw new InvalidOperationException("sync part failed"));
        Loop.RunFrames(3);
        // Reached only if no exception escaped from Run or RunFrames.
        after = true;
        Assert.True(after);
        Assert.Equal(3, otherFrames);
        var errors = Console.Texts(ConsoleLevel.Error).ToArray();
        Assert.Contains(errors, e => e.Contains("step failed", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("sync part failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Async_void_failures_and_posted_callbacks_are_drained_on_the_loop()
    {
        var order = new List<string>();
        Loop.Post(() => order.Add("posted"));
        // The failing callback sits between two good ones: it must be logged without holding up
        // the one behind it in the same frame.
        Loop.Post(() => throw new InvalidOperationException("bad callback"));
        Loop.Post(() => order.Add("after bad"));
        Loop.RunFrame();
        Assert.Equal(["posted", "after bad"], order);
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("bad callback", StringComparison.Ordinal));
    }

    [Fact]
    public void Yield_inside_the_drain_waits_for_the_next_frame_instead_of_spinning()
    {
        int spins = 0;
        MainLoop.Run(async () =>
        {
            // The limit ends the loop if yields were to resume within the same drain; the test
            // would then report 1000 instead of hanging.
            while (spins < 1000)
            {
                await Task.Yield();
                spins++;
            }
        });
        Loop.RunFrames(3);
        // Each yield posts its continuation to the loop, and a post made during a drain waits for
        // the next one, which gives one spin per frame.
        Assert.Equal(3, spins);
    }

    [Fact]
    public void Awaiting_an_operation_resumes_after_it_finishes_even_when_it_failed()
    {
        var op = new AsyncOperation<string>();
        var failing = new AsyncOperation();
        string? got = null;
        string? error = null;
        MainLoop.Run(async () =>
        {
            // Awaiting an operation returns the operation itself. A failed one does not throw, so
            // the caller has to look at Error.
            got = (await op).Value;
            error = (await failing).Error;
        });
        Loop.RunFrames(3);
        Assert.Null(got);
        op.Complete("bundle");
        Loop.RunFrame();
        Assert.Equal("bundle", got);
        failing.Fail("network down");
        Loop.RunFrame();
        Assert.Equal("network down", error);
        // A failed operation counts as finished, so its progress is 1 as well.
        Assert.Equal(1f, failing.Progress);
    }

    sealed class Idle : Behaviour
    {
        /// <summary>
        /// A bare counter instead of Probe's journal, whose strings would spoil the allocation
        /// measurement.
        /// </summary>
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    [Fact]
    public void A_frame_with_nothing_new_allocates_nothing()
    {
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        SceneManager.Find("GameStart/Reporter")!.SetActive(true); // the log viewer, which finds its text every frame
        GameConsole.Log("a line for the viewer");
        var idle = new List<Idle>();
        foreach (var path in (string[])["GameStart", "GameStart/UIRoot", "GameStart/UIRoot/TopLayer"])
            idle.Add(SceneManager.Find(path)!.AddComponent<Idle>());
        var waiting = new GameObject("Waiting").AddComponent<Idle>();
        // This wait, the delay and the tween each last 100 s, or 6000 frames, so all three stay
        // pending through the 110 frames run here.
        waiting.StartCoroutine(WaitThenRecord(100, () => { }));
        MainLoop.Run(async () => await MainLoop.Delay(100));
        Tween.Float(0, 1, 100, _ => { });
        var button = SceneManager.Find("GameStart/UIRoot/TopLayer/GameStartUINoticeTip/ContentRoot/ButtonOne/Button")!;
        Pointer.Set(UILayout.RectOf(button).Center, false);
        int inputs = 0, renders = 0;
        Loop.InputPhase += () => inputs++;
        Loop.RenderPhase += () => renders++;
        Loop.RenderPhase += () => renders++;

        // Warm-up: start hooks and anything allocated once on first use fall outside the
        // measurement.
        Loop.RunFrames(10);
        // The counter covers the current thread, which runs the frames, so allocations by other
        // threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Loop.RunFrames(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(idle, b => Assert.Equal(110, b.Updates));
        // 10 warm-up and 100 measured frames make 110 calls per handler; two render handlers make
        // 220.
        Assert.Equal((110, 220), (inputs, renders));
    }

    sealed class ShortFrames(double shortBy) : IFrameClock
    {
        public double NextDelta() => Dt - shortBy;
    }

    static System.Collections.IEnumerator WaitThenRecord(float seconds, Action record)
    {
        // The first step ends here, and record runs in the step that follows once the wait is
        // over.
        yield return new WaitForSeconds(seconds);
        record();
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(20e-6, 6)] // a display's pacing: the measured frames jitter by microseconds around its period
    [InlineData(0.5e-3, 7)] // frames a good deal shorter than 1/60 s: six of them do not make 0.1 s
    public void Delays_routines_and_tweens_end_in_the_frame_that_reaches_their_end(double shortBy, int frame)
    {
        // Six frames short by 20 µs each total 99.88 ms and must still count as 0.1 s, so a small
        // shortfall is tolerated. Short by 0.5 ms each they total 97 ms, which is not enough, and
        // the seventh frame brings 113.2 ms.
        Loop.Clock = new ShortFrames(shortBy);
        int delayed = -1, waited = -1, tweened = -1;
        MainLoop.Run(async () =>
        {
            await MainLoop.Delay(0.1f);
            delayed = Time.FrameCount;
        });
        Loop.StartRoutine(WaitThenRecord(0.1f, () => waited = Time.FrameCount));
        Tween.Float(0, 1, 0.1f, _ => { }, () => tweened = Time.FrameCount);
        Loop.RunFrames(10);
        Assert.Equal((frame, frame, frame), (delayed, waited, tweened));
    }

    System.Collections.IEnumerator Waits(List<int> frames, AsyncOperation op)
    {
        frames.Add(Time.FrameCount);
        yield return null;
        frames.Add(Time.FrameCount);
        yield return Nested(frames);
        yield return op;
        frames.Add(Time.FrameCount);
        yield return new WaitForSeconds(0.05f);
        frames.Add(Time.FrameCount);
    }

    static System.Collections.IEnumerator Nested(List<int> frames)
    {
        yield return null;
        // The minus sign marks entries made by the nested routine.
        frames.Add(-Time.FrameCount);
    }

    [Fact]
    public void Routines_step_once_per_frame_and_stop_with_their_owner()
    {
        var frames = new List<int>();
        var op = new AsyncOperation();
        Loop.StartRoutine(Waits(frames, op));
        Loop.RunFrames(4);
        op.Complete();
        Loop.RunFrames(5);
        // The first step runs at once (0), then one frame later (1). The nested routine starts in
        // frame 1 and ends in frame 2 (-2), where the outer one goes on to wait for op. That was
        // completed after frame 4, so it resumes in 5, and 0.05 s is three more frames (8).
        Assert.Equal([0, 1, -2, 5, 8], frames);

        var owner = new GameObject("Owner").AddComponent<Probe>();
        var second = new List<int>();
        var routine = owner.StartCoroutine(Waits(second, new AsyncOperation()));
        owner.GameObject.Destroy();
        Loop.RunFrame();
        Assert.False(routine.IsRunning);
        // The routine ran its first step at frame 9; its owner was destroyed before frame 10, so
        // no further entry appears.
        Assert.Equal([9], second);
    }

    [Fact]
    public void The_loop_runs_its_phases_in_order()
    {
        var order = new List<string>();
        Loop.InputPhase += () => order.Add("input");
        new GameObject("G").AddComponent<Probe>().Journal = order;
        Loop.Post(() => order.Add("drain"));
        Tween.Float(0, 1, 1, _ => order.Add("tween"));
        Loop.RenderPhase += () => order.Add("render");
        Loop.RunFrame();
        // All writers share one list, so it shows their order within a single frame. Start and
        // Update of a new behaviour both fall in its first frame, and the tween, lasting 1 s,
        // reports once.
        Assert.Equal(["input", "start G @1", "update G @1", "drain", "tween", "render"], order);
    }
}
