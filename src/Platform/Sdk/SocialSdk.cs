namespace Platform.Sdk;

/// <summary>The social SDK's standard app-event names.</summary>
public static class SocialAppEventName
{
    public const string ActivatedApp = "activated_app";
}

/// <summary>The social SDK's standard app-event parameter names.</summary>
public static class SocialAppEventParameterName
{
    public const string ContentID = "content_id";
    public const string Description = "description";
    public const string Success = "success";
    public const string Level = "level";
    public const string NumItems = "num_items";
    public const string PaymentInfoAvailable = "payment_info_available";
}

/// <summary>
/// Social SDK, desktop stand-in: every call goes to the journal "sdk/social.jsonl" under the persistent data
/// folder. It takes its application id from the packaged setting "social.appId" and initialises only when
/// one is set; the initialisation answer arrives asynchronously on the caller's synchronization context.
/// </summary>
public static class SocialSdk
{
    public const string Name = "Social";
    public const string AppIdSetting = "social.appId";

    public static SdkJournal Journal { get; } = new("social");

    public static bool IsInitialized { get; private set; }

    /// <summary>The hide callback given to <see cref="Init"/>: false while the SDK's own screen covers the game.</summary>
    public static Action<bool>? HideCallback { get; private set; }

    public static void Init(Action? onInitComplete, Action<bool>? onHideGame)
    {
        HideCallback = onHideGame;
        var appId = PackagedSettings.Get(AppIdSetting) ?? string.Empty;
        Journal.Write("init", ("appId", appId));
        SdkDispatch.Later(SynchronizationContext.Current, () =>
        {
            IsInitialized = appId.Length > 0;
            onInitComplete?.Invoke();
        });
    }

    public static void ActivateApp() => Journal.Write("activateApp", ("initialized", IsInitialized));

    public static void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        var map = parameters?.Select(kv => new KeyValuePair<string, string>(kv.Key, Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty)).ToList();
        Journal.Write("logAppEvent", ("name", logEvent), ("valueToSum", valueToSum is { } v ? (double)v : null), ("parameters", map));
    }

    /// <summary>Shows or hides the SDK's own screen (what a user action on it would do on a phone).</summary>
    public static void SetGameShown(bool isGameShown) => HideCallback?.Invoke(isGameShown);

    public static void Reset()
    {
        IsInitialized = false;
        HideCallback = null;
    }
}
