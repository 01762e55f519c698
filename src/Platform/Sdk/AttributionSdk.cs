/*
 * Records install-attribution calls in a journal and answers attribution queries from a local JSON
 * settings file. A caller fills an AttributionConfig and passes it to start, which keeps that same
 * object in Config, journals its values and, if a delegate is set, queues a first answer. Later
 * queries go through ReadAttribution, which reads the file anew on each call, and SdkDispatch then
 * delivers the result. Config is the state shared between calls; trackEvent uses it only to note
 * whether start has run.
 */
using System.Text.Json;

namespace Platform.Sdk;

public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}

public enum AttributionLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Assert = 6,
    Suppress = 7,
}

/// <summary>Where an install came from, as the attribution service sees it.</summary>
public sealed class AttributionRecord
{
    public string? trackerToken;
    public string? trackerName;
    public string? network;
    public string? campaign;
    public string? adgroup;
    public string? creative;
    public string? clickLabel;
    public string? adid;
}

/// <summary>The attribution SDK's start-up configuration.</summary>
public sealed class AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
{
    public string AppToken { get; } = appToken ?? string.Empty;
    public AttributionEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public AttributionLogLevel LogLevel { get; private set; } = AttributionLogLevel.Info;
    public string? DefaultTracker { get; private set; }
    public string? SocialAppId { get; private set; }
    /// <summary>
    /// Read once, inside start, so it has to be set before that call; a handler set afterwards gets
    /// no answer from it.
    /// </summary>
    public Action<AttributionRecord>? AttributionChangedDelegate { get; private set; }

    public void setLogLevel(AttributionLogLevel logLevel) => LogLevel = logLevel;

    public void setDefaultTracker(string defaultTracker) => DefaultTracker = defaultTracker;

    public void setSocialAppId(string socialAppId) => SocialAppId = socialAppId;

    public void setAttributionChangedDelegate(Action<AttributionRecord> handler) => AttributionChangedDelegate = handler;
}

/// <summary>A tracked event: its token and, optionally, revenue.</summary>
public sealed class AttributionEvent(string eventToken)
{
    public string EventToken { get; } = eventToken ?? string.Empty;
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    public void setRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

/// <summary>
/// Install-attribution SDK, desktop stand-in: every call goes to the journal "sdk/attribution.jsonl", and
/// the attribution and advertising id come from "sdk/attribution.json" under the persistent data folder
/// (an object with the members of <see cref="AttributionRecord"/>; an organic install when absent).
/// Answers arrive asynchronously on the caller's synchronization context.
/// </summary>
public static class AttributionSdk
{
    public const string SettingsFileName = "attribution.json";

    public static SdkJournal Journal { get; } = new("attribution");

    public static AttributionConfig? Config { get; private set; }

    public static string SettingsPath => Path.Combine(Application.PersistentDataPath, SdkJournal.FolderName, SettingsFileName);

    public static void start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        Config = config;
        Journal.Write("start", ("appToken", config.AppToken), ("environment", config.Environment.ToString()),
            ("allowSuppressLogLevel", config.AllowSuppressLogLevel), ("logLevel", config.LogLevel.ToString()),
            ("defaultTracker", config.DefaultTracker), ("socialAppId", config.SocialAppId));
        // Without a delegate the settings file is not read at all during start.
        if (config.AttributionChangedDelegate is { } changed)
        {
            var record = ReadAttribution();
            // The record is read before queuing, so the callback sees the settings as they were at
            // the call. Current is taken here, on the caller's thread, but a running main loop's
            // context takes precedence over it, and with neither the callback runs on the thread
            // pool.
            SdkDispatch.Later(SynchronizationContext.Current, () => changed(record));
        }
    }

    public static void trackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        // Events sent before start are still journaled, with started false. An event without
        // revenue has null for both revenue and currency.
        Journal.Write("trackEvent", ("eventToken", attributionEvent.EventToken), ("revenue", attributionEvent.Revenue),
            ("currency", attributionEvent.Currency), ("started", Config is not null));
    }

    public static void getAttribution(Action<AttributionRecord> handler)
    {
        Journal.Write("getAttribution");
        var record = ReadAttribution();
        // A null handler is tolerated only at delivery: the call is still journaled and the
        // settings are still read.
        SdkDispatch.Later(SynchronizationContext.Current, () => handler?.Invoke(record));
    }

    public static void getAdid(Action<string> handler)
    {
        Journal.Write("getAdid");
        // A settings file without a string adid gives null here, which becomes an empty string so
        // the handler gets a non-null value.
        var adid = ReadAttribution().adid ?? string.Empty;
        SdkDispatch.Later(SynchronizationContext.Current, () => handler?.Invoke(adid));
    }

    /// <summary>
    /// Clears only Config: answers already queued still arrive, and journal entries stay on disk.
    /// </summary>
    public static void Reset() => Config = null;

    static AttributionRecord ReadAttribution()
    {
        try
        {
            if (File.Exists(SettingsPath))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
                var root = doc.RootElement;
                // The object check must come first, because TryGetProperty throws
                // InvalidOperationException on other kinds and the catch below does not cover it.
                // A missing or non-string member yields null, so a file holding just [] gives a
                // record of nulls, not the organic one.
                string? Text(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                return new AttributionRecord
                {
                    trackerToken = Text("trackerToken"),
                    trackerName = Text("trackerName"),
                    network = Text("network"),
                    campaign = Text("campaign"),
                    adgroup = Text("adgroup"),
                    creative = Text("creative"),
                    clickLabel = Text("clickLabel"),
                    adid = Text("adid"),
                };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Unreadable or malformed settings cost a warning, then control falls through to the
            // organic record, as for an absent file.
            GameConsole.LogWarning("attribution settings " + SettingsPath + " ignored: " + e.Message);
        }
        return new AttributionRecord { trackerName = "Organic", network = "Organic", trackerToken = string.Empty, campaign = string.Empty, adgroup = string.Empty, adid = string.Empty };
    }
}
