using MyLog;
using Platform;
using Platform.Sdk;

/// <summary>
/// Wrapper of the install-attribution SDK: start-up (after the social SDK), event tracking, attribution
/// and advertising-id queries. The app token and the social application id are deployment settings
/// ("attribution.appToken" and "social.appId" in the packaged settings).
/// </summary>
public class AttributionManager
{
    public const string AppTokenSetting = "attribution.appToken";

    public static string appToken = PackagedSettings.Get(AppTokenSetting) ?? string.Empty;
    const string DefaultTrackerName = "nomalTracker";
    static string defaultTracker = DefaultTrackerName;
    static string socialAppId = PackagedSettings.Get(SocialSdk.AppIdSetting) ?? string.Empty;
    public static AttributionConfig? AttributionConfig;
    public static AttributionRecord? Attribution;
    public static AttributionEnvironment Anvironment = AttributionEnvironment.Sandbox;
    public static AttributionLogLevel AttributionLogLevel = AttributionLogLevel.Error;
    public static string? AttributionAdid;
    public static SocialManager? SocialMgr;

    /// <summary>Sets the SDK's log level from its exact lower-case name; anything else gives Error.</summary>
    public static void SetLogLevel(string level) => AttributionLogLevel = level switch
    {
        "verbose" => AttributionLogLevel.Verbose,
        "debug" => AttributionLogLevel.Debug,
        "info" => AttributionLogLevel.Info,
        "warn" => AttributionLogLevel.Warn,
        "error" => AttributionLogLevel.Error,
        "assert" => AttributionLogLevel.Assert,
        "suppress" => AttributionLogLevel.Suppress,
        _ => AttributionLogLevel.Error,
    };

    /// <summary>Starts the social SDK, then the attribution SDK with a fresh configuration.</summary>
    public static void Init()
    {
        SocialMgr = new SocialManager();
        SocialMgr.Init();
        AttributionConfig = new AttributionConfig(appToken, Anvironment, true);
        AttributionConfig.setLogLevel(AttributionLogLevel);
        AttributionConfig.setDefaultTracker(defaultTracker);
        AttributionConfig.setSocialAppId(socialAppId);
        AttributionConfig.setAttributionChangedDelegate(AttributionChangedDelegate);
        AttributionSdk.start(AttributionConfig);
    }

    public static void AttributionChangedDelegate(AttributionRecord attribution) => Attribution = attribution;

    /// <summary>Back to the state of a fresh process, settings read again (tests).</summary>
    internal static void ResetForTests()
    {
        appToken = PackagedSettings.Get(AppTokenSetting) ?? string.Empty;
        socialAppId = PackagedSettings.Get(SocialSdk.AppIdSetting) ?? string.Empty;
        defaultTracker = DefaultTrackerName;
        AttributionConfig = null;
        Attribution = null;
        Anvironment = AttributionEnvironment.Sandbox;
        AttributionLogLevel = AttributionLogLevel.Error;
        AttributionAdid = null;
        SocialMgr = null;
    }

    public static void TrackEvent(string eventId) => AttributionSdk.trackEvent(new AttributionEvent(eventId));

    public static void TrackEnvet(string eventId, double amount, string currency)
    {
        var e = new AttributionEvent(eventId);
        e.setRevenue(amount, currency);
        AttributionSdk.trackEvent(e);
    }

    public static void GetAttribution(Action? callback) => AttributionSdk.getAttribution(attribution =>
    {
        Attribution = attribution;
        Log.Info("Attribution.TrackerToken:" + attribution.trackerToken);
        Log.Info("Attribution.TrackerName:" + attribution.trackerName);
        Log.Info("Attribution.Network:" + attribution.network);
        Log.Info("Attribution.Campaign:" + attribution.campaign);
        Log.Info("Attribution.Adgroup:" + attribution.adgroup);
        callback?.Invoke();
    });

    public static void GetAdid(Action? callBack) => AttributionSdk.getAdid(adid =>
    {
        AttributionAdid = adid;
        Log.Info("AttributionAdid:" + adid);
        callBack?.Invoke();
    });
}
