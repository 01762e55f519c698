namespace Platform;

/// <summary>
/// Runtime permissions on the desktop: a store of granted names. Checks and requests are recorded;
/// a request is answered by <see cref="AutoGrant"/> (on by default: a desktop user owns the machine).
/// </summary>
public static class Permissions
{
    static readonly Lock s_lock = new();
    static readonly HashSet<string> s_granted = new(StringComparer.Ordinal);
    static readonly List<string> s_requests = [];
    static readonly List<string> s_checks = [];

    public static bool AutoGrant { get; set; } = true;

    public static IReadOnlyList<string> Requests { get { lock (s_lock) return s_requests.ToArray(); } }

    public static IReadOnlyList<string> Checks { get { lock (s_lock) return s_checks.ToArray(); } }

    public static bool HasUserAuthorizedPermission(string permission)
    {
        lock (s_lock)
        {
            s_checks.Add(permission);
            return s_granted.Contains(permission);
        }
    }

    public static void RequestUserPermission(string permission)
    {
        lock (s_lock)
        {
            s_requests.Add(permission);
            if (AutoGrant)
                s_granted.Add(permission);
        }
    }

    public static void Grant(string permission)
    {
        lock (s_lock) s_granted.Add(permission);
    }

    public static void Revoke(string permission)
    {
        lock (s_lock) s_granted.Remove(permission);
    }

    public static void Reset()
    {
        lock (s_lock)
        {
            s_granted.Clear();
            s_requests.Clear();
            s_checks.Clear();
            AutoGrant = true;
        }
    }
}
