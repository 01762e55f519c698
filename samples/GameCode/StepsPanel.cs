using System.Globalization;
using Platform;
using Platform.Android;

namespace GameCode;

/// <summary>
/// The step lines of the game screen: today's total from the health store, its read permission and
/// the live count of the step sensor. Health answers come on the Android thread and are handed to the
/// main loop; pedometer updates arrive on the main loop already. Today's total is read again every
/// <see cref="RereadSeconds"/> while the permission is held, so it follows the walking.
/// </summary>
public sealed class StepsPanel(Text? today, Text? permission, Text? live) : IDisposable
{
    public const double RereadSeconds = 2;

    MainLoop? _loop;
    IHealthConnect? _health;
    Pedometer? _pedometer;
    double _sinceRead;
    bool _disposed;

    /// <summary>Today's total as last read (null before the first answer).</summary>
    public long? TodaySteps { get; private set; }

    /// <summary>Whether the app may read steps (null before the first answer).</summary>
    public bool? HasPermission { get; private set; }

    /// <summary>Steps counted by the sensor since the screen opened.</summary>
    public int LiveSteps { get; private set; }

    public double LiveMeters { get; private set; }

    /// <summary>On the main loop: subscribes, asks for the permission (the page opens when it is missing) and starts counting.</summary>
    public void Begin()
    {
        _loop = MainLoop.Current;
        Show(today, "Today: reading...");
        Show(permission, "Step permission: asking...");
        Show(live, "Live steps: waiting...");
        VuvudirorUtility.Initialize();

        _health = HealthConnect.Implementation;
        _health.OnHealthConnectRead += OnTotal;
        _health.OnHealthConnectPermission += OnPermission;
        _health.Init();
        _health.CheckWithCreatePermissionsPage();

        if (Pedometer.Implementation is null)
        {
            Show(live, "Live steps: not supported here");
            return;
        }
        try
        {
            _pedometer = new Pedometer(OnStep);
            Show(live, "Live steps: 0");
        }
        catch (AndroidException e)
        {
            Show(live, "Live steps: unavailable");
            GameConsole.LogWarning("GameLaunch: the step sensor did not start: " + Reason(e));
        }
    }

    /// <summary>Each frame, on the main loop.</summary>
    public void Tick(double seconds)
    {
        if (_health is null || _disposed || HasPermission != true)
            return;
        _sinceRead += seconds;
        if (_sinceRead >= RereadSeconds)
        {
            _sinceRead = 0;
            _health.ReadSteps();
        }
    }

    // On the Android thread.
    void OnTotal(long totalSteps, string errMsg) => _loop?.Post(() => ShowTotal(totalSteps, errMsg));

    // On the Android thread.
    void OnPermission(bool isHas) => _loop?.Post(() => ShowPermission(isHas));

    // On the main loop (the pedometer's dispatcher): the running sum since this screen opened.
    void OnStep(int steps, double distance, int totalSteps)
    {
        if (_disposed)
            return;
        LiveSteps = steps;
        LiveMeters = distance;
        Show(live, string.Format(CultureInfo.InvariantCulture, "Live steps: {0:N0} ({1:N0} m)", steps, distance));
    }

    void ShowTotal(long totalSteps, string errMsg)
    {
        if (_disposed)
            return;
        if (!string.IsNullOrEmpty(errMsg))
        {
            Show(today, "Today: not readable (" + errMsg + ")");
            return;
        }
        TodaySteps = totalSteps;
        Show(today, string.Format(CultureInfo.InvariantCulture, "Today: {0:N0} steps", totalSteps));
    }

    void ShowPermission(bool isHas)
    {
        if (_disposed)
            return;
        bool first = HasPermission != isHas;
        HasPermission = isHas;
        Show(permission, isHas ? "Step permission: granted" : "Step permission: not granted");
        if (isHas && first)
        {
            _sinceRead = 0;
            _health?.ReadSteps();
        }
        else if (!isHas)
        {
            Show(today, "Today: needs the step permission");
        }
    }

    /// <summary>The reason of an Android error, without the Java error's class ("java.lang.IllegalStateException: ...").</summary>
    static string Reason(AndroidException e)
    {
        int colon = e.Message.IndexOf(": ", StringComparison.Ordinal);
        return e.Message.StartsWith("java.", StringComparison.Ordinal) && colon > 0 ? e.Message[(colon + 2)..] : e.Message;
    }

    /// <summary>Sets a line of the screen, unless the screen has gone meanwhile.</summary>
    static void Show(Text? text, string value)
    {
        if (text is not null && !text.GameObject.IsDestroyed)
            text.Value = value;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            _pedometer?.Dispose();
        }
        catch (AndroidException e)
        {
            GameConsole.LogWarning("GameLaunch: the step sensor did not stop: " + Reason(e));
        }
        if (_health is not null)
        {
            _health.OnHealthConnectRead -= OnTotal;
            _health.OnHealthConnectPermission -= OnPermission;
        }
    }
}
