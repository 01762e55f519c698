/*
 * Drives the bridge to Java classes, objects and proxies against a simulated Android, and checks
 * results, errors and threads. Each test gets its own packaged-assets folder and a newly installed
 * simulation, and Dispose takes both away again. Tests act through AndroidClass and AndroidObject
 * handles, then read the simulation's journal, walker, health store and recorded faults. Direct
 * calls answer on the calling thread, while proxy callbacks arrive on the Android thread, so tests
 * await WhenIdle before they look at what a Listener heard.
 */
using Platform.Android;

namespace Platform.Tests.Android;

/// <summary>
/// Application and the installed simulation are process-wide, so the classes that touch them share
/// one collection, which xUnit runs one after another.
/// </summary>
[Collection(PlatformState.Name)]
public sealed class AndroidBridgeTests : IDisposable
{
    readonly string _assets = Directory.CreateTempSubdirectory("assets-").FullName;
    readonly SimulatedAndroid _android;

    public AndroidBridgeTests()
    {
        // The simulated activity answers CheckAssetExist from this folder, so files a test writes
        // under _assets count as packaged.
        Application.Reset(packagedAssetsPath: _assets);
        _android = SimulatedAndroid.Install();
    }

    public void Dispose()
    {
        _android.Dispose();
        Application.Reset();
        Directory.Delete(_assets, recursive: true);
    }

    /// <summary>
    /// The bridge finds proxy methods by name, which is why these keep their Java spelling. Only
    /// onStep and onPause exist here; a callback with another name has no method to land on, and
    /// the lifecycle test relies on that for onResume.
    /// </summary>
    sealed class Listener(string iface) : AndroidProxy(iface)
    {
        public readonly List<string> Heard = [];

        /// <summary>
        /// The entry records the arguments and the thread, so "4 3 4 on Android thread" means 4 new
        /// steps, distance 3 and a total of 4.
        /// </summary>
        public void onStep(int steps, double distance, int totalSteps) => Heard.Add($"{steps} {distance} {totalSteps} on {Thread.CurrentThread.Name}");

        /// <summary>
        /// Throws on purpose, to show that a failing callback is recorded on the Android thread and
        /// does not reach the test's own code.
        /// </summary>
        public void onPause() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Rows hold a label, the call and a fragment of the expected message. The calls are lambdas,
    /// so their handles are created when the test runs them, after the constructor has installed
    /// the simulation, and not while the rows are being built.
    /// </summary>
    public static TheoryData<string, Action, string> WrongCalls => new()
    {
        { "unknown class", () => new AndroidClass("com.velar.Missing").Dispose(), "java.lang.ClassNotFoundException: com.velar.Missing" },
        { "unknown static method", () => HealthManager().CallStatic("readSteps"), "NoSuchMethodError: no static method com.velar.mirto.HealthConnectManager.readSteps()" },
        { "int for long", () => HealthManager().CallStatic("readStepsFromVelar", 0, 0), "readStepsFromVelar(int, int) returning void" },
        { "wrong result type", () => HealthManager().CallStatic<int>("IsSupport"), "IsSupport() returning int" },
        { "result of a void method", () => HealthManager().CallStatic<bool>("HasAllPermissionsGranted"), "returning boolean" },
        { "unknown static field", () => HealthManager().GetStatic<int>("count"), "NoSuchFieldError: no static field com.velar.mirto.HealthConnectManager.count" },
        { "simulation control is not Android code", () => HealthManager().GetStatic<AndroidObject>("StepsCallback"), "NoSuchFieldError" },
        { "unknown instance method", () => Activity().Call("finish"), "no method com.velar.mirto.GameActivity.finish()" },
        { "unknown constructor", () => new AndroidObject("com.velar.pedometer.Pedometer", "x").Dispose(), "no constructor com.velar.pedometer.Pedometer(java.lang.String)" },
        { "proxy of another interface", () => HealthManager().CallStatic("SetStepsResultCallback", new Listener("com.velar.Other")), "ClassCastException: proxy of com.velar.Other cannot be cast to com.mirto.healthconnect.StepsResultCallback" },
    };

    /// <summary>
    /// Gives a new class handle at each call and needs an installed simulation, because creating a
    /// handle without an Android side throws.
    /// </summary>
    static AndroidClass HealthManager() => new("com.velar.mirto.HealthConnectManager");

    static AndroidObject Activity()
    {
        // Only the player class handle is released on return. The activity handle read from it
        // stays usable and belongs to the caller, who disposes it.
        using var player = new AndroidClass(AndroidPlayer.ClassName);
        return player.GetStatic<AndroidObject>("currentActivity");
    }

    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void Wrong_calls_fail_with_the_Java_error(string what, Action call, string message)
    {
        // Assert.Throws accepts exactly AndroidException and no derived type, so missing classes,
        // missing members and bad casts must surface as this one type.
        var e = Assert.Throws<AndroidException>(call);
        // The label goes into the failure text so that a failing row can be told from the others.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void Handles_fail_once_released_and_without_an_Android_side()
    {
        var cls = HealthManager();
        Assert.True(cls.CallStatic<bool>("IsSupport"));
        cls.Dispose();
        // The second Dispose must do nothing: the journal check below expects a single Release
        // entry for the two calls.
        cls.Dispose();
        Assert.Throws<ObjectDisposedException>(() => cls.CallStatic<bool>("IsSupport"));
        Assert.Single(_android.Journal.Calls, c => c.Kind == AndroidCallKind.Release);

        // Removing the simulation makes new handles fail. The class's own Dispose runs after this
        // and disposes it again, so SimulatedAndroid has to accept a second Dispose.
        _android.Dispose();
        var e = Assert.Throws<AndroidException>(() => new AndroidClass(AndroidPlayer.ClassName));
        Assert.Contains("no Android side", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Activity_answers_CheckAssetExist_from_the_packaged_folder_only()
    {
        Directory.CreateDirectory(Path.Combine(_assets, "Android"));
        File.WriteAllText(Path.Combine(_assets, "Android", "main.bundle"), "x");
        // This file really exists beside the assets folder, so the False for "../outside.txt"
        // below comes from its place and not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_assets)!, "outside.txt"), "x");
        using var activity = Activity();

        Assert.Equal(SimulatedActivity.ClassName, activity.ClassName);
        Assert.Same(_android.Activity, activity.Target);
        Assert.True(activity.Call<bool>("CheckAssetExist", "Android/main.bundle"));
        Assert.False(activity.Call<bool>("CheckAssetExist", "Android/other.bundle"));
        // A folder is not an asset, even though it exists in the packaged folder.
        Assert.False(activity.Call<bool>("CheckAssetExist", "Android"));
        Assert.False(activity.Call<bool>("CheckAssetExist", "../outside.txt"));
        // An absolute path is refused although it names the very file that was found by its
        // relative path above.
        Assert.False(activity.Call<bool>("CheckAssetExist", Path.Combine(_assets, "Android", "main.bundle")));
        Assert.False(activity.Call<bool>("CheckAssetExist", ""));

        // Questions answered False are journalled like the others, which gives six entries. The
        // thread id shows that a direct call runs on the caller's thread.
        var calls = _android.Journal.Of("CheckAssetExist");
        Assert.Equal(6, calls.Count);
        Assert.Equal(["Android/main.bundle"], calls[0].Args);
        Assert.Equal(AndroidCallKind.Call, calls[0].Kind);
        Assert.Equal(Environment.CurrentManagedThreadId, calls[0].ThreadId);
    }

    [Fact]
    public async Task Proxies_are_called_by_name_on_the_Android_thread_and_faults_stay_there()
    {
        var listener = new Listener("com.velar.pedometer.PedometerDelegate");
        using var activity = Activity();
        using var pedometer = new AndroidObject("com.velar.pedometer.Pedometer", listener, activity);
        Assert.True(pedometer.Call<bool>("isSupported"));
        pedometer.Call("initialize");
        // Walk(4) is heard as "4 3 4" and Walk(0) as "0 3 4": the first number is this walk alone,
        // while distance and total cover the walking so far.
        _android.Walker.Walk(4);
        _android.Walker.Walk(0);
        // Lets the queued callbacks arrive before the listener is released; otherwise the two
        // expected entries could be lost.
        await _android.WhenIdle();
        pedometer.Call("release");
        // After release the sensor still counts, 4 + 0 + 9 = 13, but the listener must hear
        // nothing, so Heard stays at two entries.
        _android.Walker.Walk(9);
        await _android.WhenIdle();

        Assert.Equal(["4 3 4 on Android thread", "0 3 4 on Android thread"], listener.Heard);
        Assert.Equal(13, _android.Walker.SensorTotal);
        var newCall = Assert.Single(_android.Journal.Of(AndroidCallKind.New, "<init>"));
        Assert.Same(listener, newCall.Args[0]);
        Assert.Same(_android.Activity, newCall.Args[1]);
        var steps = _android.Journal.Of(AndroidCallKind.Proxy, "onStep");
        Assert.All(steps, c => Assert.Equal(_android.Thread.ManagedThreadId, c.ThreadId));
        Assert.Equal([4, 3.0, 4], steps[0].Args);

        // Capture starts before the callbacks are raised, because each fault is also written to
        // the console as an error.
        using var capture = new ConsoleCapture();
        activity.Call("setVelarListener", new Listener("com.velar.mirto.IVelarListener"));
        // onPause throws "boom" and onResume has no method on Listener. The second fault shows
        // that the Android thread goes on after the first, and awaiting WhenIdle does not rethrow
        // either of them.
        _android.Activity.RaiseLifecycle("onPause");
        _android.Activity.RaiseLifecycle("onResume");
        await _android.WhenIdle();
        Assert.Collection(_android.Thread.Faults,
            e => Assert.Equal("boom", e.Message),
            e => Assert.Contains("does not implement com.velar.mirto.IVelarListener.onResume()", e.Message, StringComparison.Ordinal));
        Assert.Equal(2, capture.Texts(ConsoleLevel.Error).Count(t => t.StartsWith("Uncaught exception on Android thread", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_running_walk_steps_on_its_own_until_stopped_and_fills_the_health_store()
    {
        var listener = new Listener("com.velar.pedometer.PedometerDelegate");
        using var activity = Activity();
        using var pedometer = new AndroidObject("com.velar.pedometer.Pedometer", listener, activity);
        pedometer.Call("initialize");
        _android.Walker.StartWalking(TimeSpan.FromMilliseconds(5), 2);
        // Waits for three walks of 2 steps. The limit of 400 rounds makes a walker that never
        // steps fail at the assertion below instead of hanging the test.
        for (int i = 0; i < 400 && _android.Walker.SensorTotal < 6; i++)
            await Task.Delay(5);
        _android.Walker.StopWalking();
        await _android.WhenIdle();
        int total = _android.Walker.SensorTotal;
        // 30 ms is six times the walking interval, so a walker still running would move the total
        // away from the value saved above.
        await Task.Delay(30);
        await _android.WhenIdle();

        Assert.True(total >= 6);
        Assert.Equal(total, _android.Walker.SensorTotal);
        Assert.Equal(total, _android.HealthStore.TodaySteps());
        // Each callback stands for one walk of 2 steps, so a total of 6 means 3 entries.
        Assert.Equal(total / 2, listener.Heard.Count);
    }
}
