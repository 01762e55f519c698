namespace Platform.Android;

/// <summary>
/// The app's pedometer class: constructed with a <c>PedometerDelegate</c> listener and the host
/// activity; between <c>initialize</c> and <c>release</c> it passes the walker's steps to the listener
/// as <c>onStep(steps, distance, totalSteps)</c> on the Android thread: the steps of the update, the
/// metres walked since <c>initialize</c>, and the sensor's total since the device started.
/// </summary>
public sealed class SimulatedPedometer
{
    public const string ClassName = "com.velar.pedometer.Pedometer";
    public const string ListenerInterface = "com.velar.pedometer.PedometerDelegate";

    readonly SimulatedWalker _walker;
    double _distance;

    internal SimulatedPedometer(SimulatedWalker walker, AndroidProxy listener, SimulatedActivity activity)
    {
        _walker = walker;
        Listener = listener;
        Activity = activity;
    }

    public AndroidProxy Listener { get; }

    public SimulatedActivity Activity { get; }

    /// <summary>Whether step updates are running (between <c>initialize</c> and <c>release</c>).</summary>
    public bool IsRunning => _walker.IsAttached(this);

    [AndroidMember]
    public void initialize()
    {
        _distance = 0;
        _walker.Attach(this);
    }

    [AndroidMember]
    public void release() => _walker.Detach(this);

    [AndroidMember]
    public bool isSupported() => _walker.HasSensor;

    /// <summary>On the Android thread.</summary>
    internal void Deliver(int steps, double stride, int sensorTotal)
    {
        _distance += steps * stride;
        Listener.Invoke("onStep", steps, _distance, sensorTotal);
    }

    /// <summary>The class object: the constructor.</summary>
    internal sealed class Class(SimulatedWalker walker)
    {
        [AndroidConstructor]
        public SimulatedPedometer New(AndroidProxy listener, SimulatedActivity activity)
        {
            ArgumentNullException.ThrowIfNull(listener);
            ArgumentNullException.ThrowIfNull(activity);
            AndroidProxy.Expect(listener, ListenerInterface);
            return new SimulatedPedometer(walker, listener, activity);
        }
    }
}

/// <summary>
/// The person carrying the phone. <see cref="Walk"/> takes steps now (from any thread); a running walk
/// (<see cref="StartWalking"/>) takes some at a fixed interval. Each update goes, on the Android
/// thread, to every running pedometer and into the health store.
/// </summary>
public sealed class SimulatedWalker : IDisposable
{
    readonly AndroidThread _thread;
    readonly SimulatedHealthStore _store;
    readonly Lock _lock = new();
    readonly List<SimulatedPedometer> _running = [];
    Timer? _timer;
    int _sensorTotal;
    bool _hasSensor = true;

    internal SimulatedWalker(AndroidThread thread, SimulatedHealthStore store)
    {
        _thread = thread;
        _store = store;
    }

    /// <summary>Metres per step.</summary>
    public double StrideMeters { get; set; } = 0.75;

    /// <summary>Whether the device has a step sensor (<c>isSupported</c>).</summary>
    public bool HasSensor { get { lock (_lock) return _hasSensor; } set { lock (_lock) _hasSensor = value; } }

    /// <summary>Steps counted by the sensor since the device started.</summary>
    public int SensorTotal { get { lock (_lock) return _sensorTotal; } }

    public int RunningPedometers { get { lock (_lock) return _running.Count; } }

    /// <summary>Takes <paramref name="steps"/> steps (0 gives an update with no steps).</summary>
    public void Walk(int steps)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        _thread.Post(() =>
        {
            SimulatedPedometer[] targets;
            int total;
            lock (_lock)
            {
                _sensorTotal += steps;
                total = _sensorTotal;
                targets = [.. _running];
            }
            if (steps > 0)
                _store.AddSteps(steps);
            foreach (var p in targets)
                p.Deliver(steps, StrideMeters, total);
        });
    }

    /// <summary>Walks <paramref name="stepsPerInterval"/> steps every <paramref name="interval"/> until stopped.</summary>
    public void StartWalking(TimeSpan interval, int stepsPerInterval)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(interval, TimeSpan.Zero);
        ArgumentOutOfRangeException.ThrowIfNegative(stepsPerInterval);
        lock (_lock)
        {
            _timer?.Dispose();
            Timer? timer = null;
            timer = new Timer(_ =>
            {
                // A tick already running when the walk stops must not take steps after StopWalking returns.
                lock (_lock)
                {
                    if (_timer == timer)
                        Walk(stepsPerInterval);
                }
            });
            _timer = timer;
            timer.Change(interval, interval);
        }
    }

    public void StopWalking()
    {
        lock (_lock)
        {
            _timer?.Dispose();
            _timer = null;
        }
    }

    internal bool IsAttached(SimulatedPedometer p)
    {
        lock (_lock) return _running.Contains(p);
    }

    internal void Attach(SimulatedPedometer p)
    {
        lock (_lock)
        {
            if (!_running.Contains(p))
                _running.Add(p);
        }
    }

    internal void Detach(SimulatedPedometer p)
    {
        lock (_lock) _running.Remove(p);
    }

    public void Dispose() => StopWalking();
}
