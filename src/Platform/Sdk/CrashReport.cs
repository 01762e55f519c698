namespace Platform.Sdk;

/// <summary>
/// Crash-report service. On the desktop nothing leaves the machine: each report is kept in the journal
/// "sdk/crash-report.jsonl" under the persistent data folder with the application version and user id
/// it would have carried.
/// </summary>
public static class CrashReport
{
    public static SdkJournal Journal { get; } = new("crash-report");

    public static string AppVersion { get; private set; } = string.Empty;

    public static string UserId { get; private set; } = string.Empty;

    public static bool IsInitialized { get; private set; }

    /// <summary>Starts the service for this application version and user (the install id).</summary>
    public static void Init(string appVersion, string userId)
    {
        AppVersion = appVersion ?? string.Empty;
        UserId = userId ?? string.Empty;
        IsInitialized = true;
        Journal.Write("init", ("appVersion", AppVersion), ("userId", UserId));
    }

    /// <summary>Reports an exception raised by script code.</summary>
    public static void ReportScriptException(string message, string stackTrace) =>
        Journal.Write("scriptException", ("appVersion", AppVersion), ("userId", UserId),
            ("message", message ?? string.Empty), ("stackTrace", stackTrace ?? string.Empty));

    public static void Reset()
    {
        AppVersion = string.Empty;
        UserId = string.Empty;
        IsInitialized = false;
    }
}
