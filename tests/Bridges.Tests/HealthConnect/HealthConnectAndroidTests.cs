/*
 * Drives HealthConnectAndroid, and once its bridge class directly, against the simulated Android
 * side. Requests go out as static calls recorded in the journal; answers come back later through
 * registered callbacks and are collected in a list with the name of the thread that delivered
 * them. Tests therefore wait for the Android side to go idle before they compare answers, console
 * lines or calls. The simulated side is shared by the process, so the class joins the BridgeState
 * collection and starts from its reset store and journal.
 */
using Platform;
using Platform.Android;

namespace Bridges.Tests.HealthConnects;

[Collection(BridgeState.Name)]
public sealed class HealthConnectAndroidTests : IDisposable
{
    /// <summary>
    /// Reading this property also clears the store and the journal, so it runs once per test,
    /// before the constructor body.
    /// </summary>
    readonly SimulatedAndroid _android = BridgeState.Android;
    readonly HealthConnectAndroid _health = new();
    readonly List<string> _answers = [];
    readonly ConsoleCapture _console;

    /// <summary>
    /// The journal is cleared and the console captured last, so the calls and lines of subscribing
    /// and Init stay out of what a test compares.
    /// </summary>
    public HealthConnectAndroidTests()
    {
        _health.OnHealthConnectRead += OnSteps;
        _health.OnHealthConnectPermission += OnPermission;
        _health.Init();
        _android.HealthStore.PermissionGranted = true;
        _android.Journal.Clear();
        _console = new ConsoleCapture();
    }

    public void Dispose()
    {
        _health.Dispose();
        _console.Dispose();
    }

    /// <summary>
    /// The thread name is part of the entry, so comparing answers also proves which thread raised
    /// the event.
    /// </summary>
    void OnSteps(long total, string err) => _answers.Add($"steps {total} '{err}' {Thread.CurrentThread.Name}");

    void OnPermission(bool isHas) => _answers.Add($"permission {isHas} {Thread.CurrentThread.Name}");

    /// <summary>
    /// Formats static calls in journal order, for example "readStepsFromVelar(1000, 2000)"; other
    /// kinds, such as Release, are left out.
    /// </summary>
    IEnumerable<string> StaticCalls() => _android.Journal.Calls
        .Where(c => c.Kind == AndroidCallKind.CallStatic)
        .Select(c => $"{c.Member}({string.Join(", ", c.Args)})");

    [Fact]
    public async Task Step_answers_reach_subscribers_on_the_Android_thread_with_the_last_total_on_error()
    {
        // No total has been read yet, so this failure reports 0. The last one reports 1234, the
        // total kept from the read before it. Waiting after each request keeps a later change to
        // the store out of an earlier answer.
        _android.HealthStore.ReadFailure = "no data yet";
        _health.ReadSteps();
        await _android.WhenIdle();
        _android.HealthStore.ReadFailure = null;
        _health.ReadSteps();
        await _android.WhenIdle();
        _android.HealthStore.AddSteps(1234);
        _health.ReadAggregateSteps();
        await _android.WhenIdle();
        _android.HealthStore.ReadFailure = "store busy";
        _health.ReadSteps();
        await _android.WhenIdle();

        Assert.Equal(
            [
                "steps 0 'no data yet' Android thread",
                "steps 0 '' Android thread",
                "steps 1234 '' Android thread",
                "steps 1234 'store busy' Android thread",
            ],
            _answers);
        Assert.Equal(["readStepsFromVelarToDay()", "readStepsFromVelarToDay()", "readAggregateStepsFromVelarToDay()", "readStepsFromVelarToDay()"], StaticCalls());
        // The first letter is the level, E for error and M for message. The total or the error is
        // written before the line about the event.
        Assert.Equal(
            [
                "E Error reading steps: no data yet",
                "M OnHealthConnectRead totalSteps 0 errMsg no data yet",
                "M Total steps: 0",
                "M OnHealthConnectRead totalSteps 0 errMsg ",
                "M Total steps: 1234",
                "M OnHealthConnectRead totalSteps 1234 errMsg ",
                "E Error reading steps: store busy",
                "M OnHealthConnectRead totalSteps 1234 errMsg store busy",
            ],
            _console.Lines.Select(l => l.Level.ToString()[..1] + " " + l.Text));
    }

    [Fact]
    public async Task Permission_answers_and_pages()
    {
        _android.HealthStore.PermissionGranted = false;
        _health.PermissionsGranted();
        await _android.WhenIdle();
        _health.CheckWithCreatePermissionsPage();
        await _android.WhenIdle();
        _health.EnterHealthConnectActivitySetting();

        Assert.Equal(["permission False Android thread", "permission True Android thread"], _answers);
        Assert.Equal(["HasAllPermissionsGranted()", "CheckWithCreatePermissionsPage()", "GotoHealthConnectActivitySetting()"], StaticCalls());
        // The list of opened pages is not among the things BridgeState resets, so earlier tests
        // may have added to it and just the tail is compared.
        Assert.Equal([HealthPage.Permissions, HealthPage.Settings], _android.HealthConnect.OpenedPages.TakeLast(2));
        // Four lines belong to one answer; the rest, from the permissions page, are not compared.
        Assert.Equal(
            [
                "Permission start: False",
                "OnPermissionResultCallback isHas start False",
                "OnPermissionResultCallback isHas end False",
                "Permission end: False",
            ],
            _console.Texts(ConsoleLevel.Message).Take(4));
    }

    [Fact]
    public async Task The_bridge_reads_today_without_arguments_and_a_range_with_two_longs()
    {
        using (var bridge = new HealthConnectAndroidBridge())
        {
            // Drops the calls made while the bridge was constructed.
            _android.Journal.Clear();
            bridge.ReadStepsFromVelar(0, 0);
            bridge.ReadStepsFromVelar(1000, 2000);
            bridge.ReadAggregateStepsFromVelar(0, 0);
            // A zero start alone does not mean today: (0, 5) goes out as a range, while (0, 0)
            // takes the call without arguments.
            bridge.ReadAggregateStepsFromVelar(0, 5);
            bridge.GotoHealthConnectActivityData();
        }
        await _android.WhenIdle();

        Assert.Equal(
            ["readStepsFromVelarToDay()", "readStepsFromVelar(1000, 2000)", "readAggregateStepsFromVelarToDay()", "readAggregateStepsFromVelar(0, 5)", "GotoHealthConnectActivityData()"],
            StaticCalls());
        // An int would look the same in the formatted text above, so the boxed type is checked
        // separately.
        Assert.All(
            _android.Journal.Calls.Where(c => c.Kind == AndroidCallKind.CallStatic).SelectMany(c => c.Args),
            a => Assert.IsType<long>(a));
        Assert.Equal(HealthPage.Data, _android.HealthConnect.OpenedPages[^1]);
        // Four reads give four answers, and they arrive through the subscribers of _health
        // although another bridge object asked and has been disposed. Opening the data page adds
        // none.
        Assert.Equal(4, _answers.Count);
    }

    [Fact]
    public void Device_queries_pass_the_Android_answers_through()
    {
        _android.HealthStore.ClientStatus = 3;
        Assert.True(_health.IsSupport());
        Assert.True(_health.IsAvailable("com.velar.health"));
        Assert.Equal(3, _health.GetOrCreate());
        _android.HealthStore.Supported = false;
        Assert.False(_health.IsSupport());
        Assert.Equal(["IsSupport()", "isAvailable(com.velar.health)", "getOrCreate()", "IsSupport()"], StaticCalls());
    }

    [Fact]
    public async Task Init_registers_fresh_callbacks_and_a_second_Init_releases_the_earlier_bridge()
    {
        // Gives the object a total of 20 to hold, so that the final failure can show whether a
        // second Init keeps it.
        _android.HealthStore.AddSteps(20);
        _health.ReadSteps();
        await _android.WhenIdle();
        var firstCallback = _android.HealthConnect.StepsCallback;
        _android.Journal.Clear();

        _health.Init();

        // The order matters here: both handles of the earlier bridge are released before new ones
        // are looked up, and the player class is held just long enough to read the activity.
        Assert.Equal(
            [
                "Release com.velar.mirto.GameActivity.",
                "Release com.velar.mirto.HealthConnectManager.",
                $"FindClass {AndroidPlayer.ClassName}.",
                $"GetStatic {AndroidPlayer.ClassName}.currentActivity",
                $"Release {AndroidPlayer.ClassName}.",
                "FindClass com.velar.mirto.HealthConnectManager.",
                "CallStatic com.velar.mirto.HealthConnectManager.SetStepsResultCallback",
                "CallStatic com.velar.mirto.HealthConnectManager.SetPermissionResultCallback",
            ],
            _android.Journal.Calls.Select(c => $"{c.Kind} {c.ClassName}.{c.Member}"));
        var steps = Assert.IsType<HealthConnectAndroid.StepsResultCallbackAndroidJavaProxy>(_android.HealthConnect.StepsCallback);
        Assert.NotSame(firstCallback, steps);
        Assert.IsType<HealthConnectAndroid.PermissionResultCallbackAndroidJavaProxy>(_android.HealthConnect.PermissionCallback);

        _android.HealthStore.ReadFailure = "gone";
        _health.ReadSteps();
        await _android.WhenIdle();
        // The total is 0 and not 20, so Init starts the kept total afresh.
        Assert.Equal("steps 0 'gone' Android thread", _answers[^1]);
    }

    [Fact]
    public void Requests_outside_Init_and_Dispose_are_refused_on_the_console()
    {
        _health.Dispose();
        _android.Journal.Clear();
        var fresh = new HealthConnectAndroid();

        Assert.False(_health.IsSupport());
        Assert.False(fresh.IsAvailable("x"));
        Assert.Equal(0, _health.GetOrCreate());
        _health.ReadSteps();
        _health.ReadAggregateSteps();
        _health.PermissionsGranted();
        _health.CheckWithCreatePermissionsPage();
        _health.EnterHealthConnectActivitySetting();
        _health.Dispose();

        Assert.Empty(_android.Journal.Calls);
        // Eight refused requests write one line each, seven on the disposed object and one on the
        // fresh one; the repeated Dispose adds none.
        Assert.Equal(8, _console.Texts(ConsoleLevel.Error).Count(t => t.StartsWith("HealthConnect Error: ", StringComparison.Ordinal)));
        Assert.Contains("HealthConnect Error: ReadSteps called before Init or after Dispose", _console.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void Subscriptions_write_their_console_lines_and_survive_Dispose()
    {
        HealthConnectStep extra = (_, _) => { };
        _health.OnHealthConnectRead += extra;
        _health.OnHealthConnectRead -= extra;
        _health.OnHealthConnectPermission -= OnPermission;
        _health.OnHealthConnectPermission += OnPermission;
        Assert.Equal(
            ["OnHealthConnectRead add =======", "OnHealthConnectRead remove =======", "OnHealthConnectPermission remove =======", "OnHealthConnectPermission add ======="],
            _console.Texts(ConsoleLevel.Message));

        _health.Dispose();
        // Called directly on the test's thread, which is why the expected entry carries the
        // current thread's name. The subscriber is still reached after Dispose.
        _android.HealthConnect.StepsCallback!.Invoke("onResult", 7L);
        Assert.Equal(["steps 7 '' " + Thread.CurrentThread.Name], _answers);
    }

    [Fact]
    public async Task Unsubscribing_while_answers_arrive_never_fails_on_the_Android_thread()
    {
        // With the recording subscriber gone, each removal in the loop leaves the event empty, the
        // state in which raising it from another thread could hit a null delegate.
        _health.OnHealthConnectRead -= OnSteps;
        _android.HealthStore.AddSteps(5);
        int faults = _android.Thread.Faults.Count;
        HealthConnectStep subscriber = (_, _) => { };
        // Queues enough answers for the Android thread to be raising the event while the loop
        // below changes it.
        for (int i = 0; i < 2000; i++)
            _health.ReadSteps();
        for (int i = 0; i < 5000; i++)
        {
            _health.OnHealthConnectRead += subscriber;
            _health.OnHealthConnectRead -= subscriber;
        }
        await _android.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(faults, _android.Thread.Faults.Count);
    }

    [Fact]
    public void Init_without_a_reachable_Android_side_reports_and_stays_uninitialised()
    {
        using var bare = new AndroidRuntime("bare Android thread");
        bare.DefineClass(AndroidPlayer.ClassName, new PlayerWithoutActivity());
        AndroidRuntime.Install(bare);
        try
        {
            var health = new HealthConnectAndroid();
            health.Init();
            Assert.False(health.IsSupport());
        }
        finally
        {
            // The runtime is process-wide, so it must be put back even when an assertion fails, or
            // later tests and this class's Dispose would run against the bare one.
            AndroidRuntime.Install(_android.Runtime);
        }
        Assert.Equal(
            [
                "HealthConnect Error: java.lang.ClassNotFoundException: com.velar.mirto.HealthConnectManager",
                "HealthConnect Error: IsSupport called before Init or after Dispose",
            ],
            _console.Texts(ConsoleLevel.Error));
        // The player class and its activity were obtained before the manager lookup failed, and
        // both handles are released. The failed lookup itself leaves no entry.
        Assert.Equal(["FindClass", "GetStatic", "Release", "Release"], bare.Journal.Calls.Select(c => c.Kind.ToString()));
    }

    /// <summary>
    /// Its activity is a plain object, so reading the field succeeds and Init gets as far as the
    /// missing manager class.
    /// </summary>
    public sealed class PlayerWithoutActivity
    {
        [AndroidMember]
        public object currentActivity { get; } = new();
    }
}
