using Platform;
using Platform.Sdk;

/// <summary>Wrapper of the social SDK: start-up, app activation, app events, pausing while the SDK covers the game.</summary>
public class SocialManager
{
    public void Init()
    {
        if (SocialSdk.IsInitialized)
        {
            Activate();
            return;
        }
        SocialSdk.Init(InitCallback, OnHideVelar);
    }

    /// <summary>
    /// Logs an app event with the standard content-id and description parameters, plus the parameter named
    /// by <paramref name="state"/> holding <paramref name="param"/> when <paramref name="state"/> is one of
    /// the four standard names it may take.
    /// </summary>
    public void LogAppEvent(string eventName, string contentID, string description, string state, string param)
    {
        var parameters = new Dictionary<string, object>
        {
            [SocialAppEventParameterName.ContentID] = contentID,
            [SocialAppEventParameterName.Description] = description,
        };
        if (state is SocialAppEventParameterName.Success or SocialAppEventParameterName.Level
            or SocialAppEventParameterName.NumItems or SocialAppEventParameterName.PaymentInfoAvailable)
            parameters[state] = param;
        SocialSdk.LogAppEvent(eventName, null, parameters);
    }

    void InitCallback()
    {
        if (SocialSdk.IsInitialized)
            Activate();
        else
            GameConsole.Log("Failed to Initialize the " + SocialSdk.Name + " SDK");
    }

    void OnHideVelar(bool isGameShow) => Time.TimeScale = isGameShow ? 1 : 0;

    void Activate()
    {
        SocialSdk.ActivateApp();
        LogAppEvent(SocialAppEventName.ActivatedApp, "activateApp", "Launch the game", SocialAppEventParameterName.Success, "1");
    }
}
