namespace Platform.Android;

/// <summary>
/// The app's Android side on the desktop: the engine's player class with the host activity, the
/// health-data manager over a simulated health store and the pedometer over a simulated walker, all
/// answering on one Android thread, every call kept in <see cref="Journal"/>.
/// <see cref="Install"/> makes it the process's Android side; Dispose removes it.
/// </summary>
public sealed class SimulatedAndroid : IDisposable
{
    SimulatedAndroid()
    {
        Runtime = new AndroidRuntime();
        HealthStore = new SimulatedHealthStore();
        Activity = new SimulatedActivity(Runtime.Thread);
        HealthConnect = new SimulatedHealthConnectManager(HealthStore, Runtime.Thread);
        Walker = new SimulatedWalker(Runtime.Thread, HealthStore);

        Runtime.DefineClass(AndroidPlayer.ClassName, new SimulatedPlayerClass(Activity));
        Runtime.DefineClass(SimulatedActivity.ClassName, null, typeof(SimulatedActivity));
        Runtime.DefineClass(SimulatedHealthConnectManager.ClassName, HealthConnect);
        Runtime.DefineClass(SimulatedPedometer.ClassName, new SimulatedPedometer.Class(Walker), typeof(SimulatedPedometer));
    }

    public AndroidRuntime Runtime { get; }

    public AndroidJournal Journal => Runtime.Journal;

    /// <summary>The thread the Android side answers on.</summary>
    public AndroidThread Thread => Runtime.Thread;

    public SimulatedActivity Activity { get; }

    /// <summary>The class object of the health-data manager: its registered callbacks and opened pages.</summary>
    public SimulatedHealthConnectManager HealthConnect { get; }

    public SimulatedHealthStore HealthStore { get; }

    public SimulatedWalker Walker { get; }

    /// <summary>Creates the Android side and installs it for the process.</summary>
    public static SimulatedAndroid Install()
    {
        var android = new SimulatedAndroid();
        AndroidRuntime.Install(android.Runtime);
        return android;
    }

    /// <summary>
    /// The desktop's Android side: installed, with some steps already taken this morning, the read
    /// permission not yet granted (the permission page grants it), and a walker taking
    /// <paramref name="stepsPerSecond"/> steps every second so live step counts move.
    /// </summary>
    public static SimulatedAndroid InstallForDesktop(int stepsPerSecond = 2)
    {
        var android = Install();
        var now = android.HealthStore.Clock();
        var morning = new DateTimeOffset(now.Date, now.Offset).AddHours(now.Hour >= 8 ? 8 : 0);
        android.HealthStore.AddSteps(3200, morning);
        if (stepsPerSecond > 0)
            android.Walker.StartWalking(TimeSpan.FromSeconds(1), stepsPerSecond);
        return android;
    }

    /// <summary>Completes once everything the Android side has been asked so far has been answered.</summary>
    public Task WhenIdle() => Thread.WhenIdle();

    public void Dispose()
    {
        Walker.Dispose();
        Runtime.Dispose();
    }
}
