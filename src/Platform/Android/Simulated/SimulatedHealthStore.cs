namespace Platform.Android;

/// <summary>
/// The phone's health-data store: step records with their times, the read permission and the
/// device's answers. Safe to use from any thread.
/// </summary>
public sealed class SimulatedHealthStore
{
    readonly Lock _lock = new();
    readonly List<(long AtMillis, long Steps)> _records = [];
    string? _failure;
    bool _supported = true;
    bool _available = true;
    bool _permissionGranted;
    bool _grantOnPermissionPage = true;
    int _clientStatus;

    /// <summary>Local wall clock; replace it to pin "today".</summary>
    public Func<DateTimeOffset> Clock { get; set; } = () => DateTimeOffset.Now;

    /// <summary>Whether the device has a health-data store at all (<c>IsSupport</c>).</summary>
    public bool Supported { get { lock (_lock) return _supported; } set { lock (_lock) _supported = value; } }

    /// <summary>Whether the health-data provider is installed (<c>isAvailable</c>, for any package name).</summary>
    public bool Available { get { lock (_lock) return _available; } set { lock (_lock) _available = value; } }

    /// <summary>What <c>getOrCreate</c> answers: 0 for a ready client, a provider status otherwise.</summary>
    public int ClientStatus { get { lock (_lock) return _clientStatus; } set { lock (_lock) _clientStatus = value; } }

    public bool PermissionGranted { get { lock (_lock) return _permissionGranted; } set { lock (_lock) _permissionGranted = value; } }

    /// <summary>Whether the simulated user grants the permission on the permission page.</summary>
    public bool GrantOnPermissionPage { get { lock (_lock) return _grantOnPermissionPage; } set { lock (_lock) _grantOnPermissionPage = value; } }

    /// <summary>When set, every read answers with this error until it is cleared.</summary>
    public string? ReadFailure { get { lock (_lock) return _failure; } set { lock (_lock) _failure = value; } }

    /// <summary>Records <paramref name="steps"/> taken at <paramref name="at"/> (now when omitted).</summary>
    public void AddSteps(long steps, DateTimeOffset? at = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(steps);
        var when = (at ?? Clock()).ToUnixTimeMilliseconds();
        lock (_lock) _records.Add((when, steps));
    }

    /// <summary>Steps recorded in [<paramref name="startMillis"/>, <paramref name="endMillis"/>), Unix milliseconds.</summary>
    public long StepsBetween(long startMillis, long endMillis)
    {
        long sum = 0;
        lock (_lock)
        {
            foreach (var (at, steps) in _records)
                if (at >= startMillis && at < endMillis)
                    sum += steps;
        }
        return sum;
    }

    /// <summary>Steps recorded since local midnight of the clock's today.</summary>
    public long TodaySteps()
    {
        var now = Clock();
        var midnight = new DateTimeOffset(now.Date, now.Offset);
        return StepsBetween(midnight.ToUnixTimeMilliseconds(), midnight.AddDays(1).ToUnixTimeMilliseconds());
    }

    public void Clear()
    {
        lock (_lock)
        {
            _records.Clear();
            _failure = null;
            _supported = true;
            _available = true;
            _permissionGranted = false;
            _grantOnPermissionPage = true;
            _clientStatus = 0;
        }
    }
}
