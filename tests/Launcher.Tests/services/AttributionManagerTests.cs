/*
 * Checks AttributionManager and SocialManager through what they leave in the two SDK journals, the
 * console and their static state. A test sets packaged settings or a settings file, calls the
 * manager, runs frames so that pending answers arrive, and then reads the journal entries back as
 * JSON. The manager's state is static, so the tests set the values they depend on before calling
 * it.
 */
using System.Text.Json;
using Platform;
using Platform.Sdk;

namespace Launcher.Tests.services;

[Collection(LauncherState.Name)]
public sealed class AttributionManagerTests : ServiceTest
{
    [Theory]
    [InlineData("verbose", AttributionLogLevel.Verbose)]
    [InlineData("debug", AttributionLogLevel.Debug)]
    [InlineData("info", AttributionLogLevel.Info)]
    [InlineData("warn", AttributionLogLevel.Warn)]
    [InlineData("error", AttributionLogLevel.Error)]
    [InlineData("assert", AttributionLogLevel.Assert)]
    [InlineData("suppress", AttributionLogLevel.Suppress)]
    [InlineData("Verbose", AttributionLogLevel.Error)]
    [InlineData("", AttributionLogLevel.Error)]
    [InlineData(null, AttributionLogLevel.Error)]
    public void SetLogLevel_takes_exact_names_only(string? name, AttributionLogLevel level)
    {
        // Starts from Info so that the fallback rows prove something: an unknown, empty or null
        // name has to move the level to Error, not merely leave it as it was.
        AttributionManager.AttributionLogLevel = AttributionLogLevel.Info;
        AttributionManager.SetLogLevel(name!);
        Assert.Equal(level, AttributionManager.AttributionLogLevel);
    }

    [Fact]
    public void Init_starts_the_social_sdk_then_the_attribution_sdk_with_the_deployment_settings()
    {
        PackagedSettings.Override("attribution.appToken", "abc123def456");
        PackagedSettings.Override("social.appId", "1234567890123456");
        AttributionManager.ResetForTests();
        // Environment and log level must be set before Init, because the start entry checked below
        // carries the values held at that moment.
        AttributionManager.Anvironment = AttributionEnvironment.Production;
        AttributionManager.SetLogLevel("warn");

        AttributionManager.Init();
        // Social initialisation finishes during these frames, and the activation entries depend on
        // it. The attribution start does not wait for them, as the failure test shows.
        RunFrames();

        // The journals are joined with the social one first, so the list shows the order within
        // each journal, not between the two. Three social entries come first, which puts start at
        // index 3 and logAppEvent at index 2.
        var calls = Calls(SocialSdk.Journal).Concat(Calls(AttributionSdk.Journal)).ToList();
        Assert.Equal(["init", "activateApp", "logAppEvent", "start"], calls.Select(c => c.GetProperty("call").GetString()!).ToArray());
        var start = calls[3];
        Assert.Equal("abc123def456", start.GetProperty("appToken").GetString());
        Assert.Equal("Production", start.GetProperty("environment").GetString());
        Assert.True(start.GetProperty("allowSuppressLogLevel").GetBoolean());
        Assert.Equal("Warn", start.GetProperty("logLevel").GetString());
        Assert.Equal("nomalTracker", start.GetProperty("defaultTracker").GetString());
        Assert.Equal("1234567890123456", start.GetProperty("socialAppId").GetString());

        var activation = calls[2];
        Assert.Equal(SocialAppEventName.ActivatedApp, activation.GetProperty("name").GetString());
        Assert.Equal(JsonValueKind.Null, activation.GetProperty("valueToSum").ValueKind);
        // Comparing raw text also pins the member order and the fact that success is the string
        // "1", not a number.
        Assert.Equal("""{"content_id":"activateApp","description":"Launch the game","success":"1"}""", activation.GetProperty("parameters").GetRawText());

        Assert.NotNull(AttributionManager.SocialMgr);
        Assert.Equal("Organic", AttributionManager.Attribution?.network);

        // Already initialised: a second start activates at once.
        AttributionManager.Init();
        // No frames run after the second Init, so the added activateApp and logAppEvent were
        // written during the call itself, and no second init entry appears.
        Assert.Equal(["init", "activateApp", "logAppEvent", "activateApp", "logAppEvent"], Calls(SocialSdk.Journal).Select(c => c.GetProperty("call").GetString()!).ToArray());
    }

    [Fact]
    public void A_social_sdk_that_fails_to_initialise_writes_one_console_line_and_attribution_starts_anyway()
    {
        // No social app id is overridden here, unlike in the test above, and initialisation fails.
        // The start entry is checked before a frame has run, which proves that attribution does
        // not wait for the social result.
        AttributionManager.Init();
        Assert.Equal("start", Assert.Single(Calls(AttributionSdk.Journal)).GetProperty("call").GetString());
        RunFrames();
        Assert.Equal(["Failed to Initialize the Social SDK"], Console.Lines.Select(l => l.Text));
        Assert.Equal(["init"], Calls(SocialSdk.Journal).Select(c => c.GetProperty("call").GetString()!).ToArray());
    }

    [Fact]
    public void Attribution_and_advertising_id_answers_are_stored_and_logged_then_the_callback_runs()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(AttributionSdk.SettingsPath)!);
        // The simulated SDK takes its answers from this file, so it must exist before the
        // requests. The {0} in the tracker name checks that the name is logged as plain text; used
        // as a format string it would be altered or throw.
        File.WriteAllText(AttributionSdk.SettingsPath, """{"trackerToken": "tt1", "trackerName": "Spring {0}", "network": "Ads", "campaign": "c", "adgroup": "g", "adid": "ad-77"}""");
        int called = 0;
        AttributionManager.GetAttribution(() => called++);
        // The callback must not run inside the call itself, only once frames have been processed.
        Assert.Equal(0, called);
        RunFrames();
        Assert.Equal(1, called);
        Assert.Equal(["Attribution.TrackerToken:tt1", "Attribution.TrackerName:Spring {0}", "Attribution.Network:Ads", "Attribution.Campaign:c", "Attribution.Adgroup:g"], Infos);
        Assert.Equal("Ads", AttributionManager.Attribution!.network);

        // A null callback is allowed: the id is still stored and logged.
        AttributionManager.GetAdid(null);
        RunFrames();
        Assert.Equal("ad-77", AttributionManager.AttributionAdid);
        Assert.Equal("AttributionAdid:ad-77", Infos.Last());
    }

    [Fact]
    public void Tracked_events_carry_their_token_and_revenue()
    {
        AttributionManager.TrackEvent("ev1");
        AttributionManager.TrackEnvet("ev2", 4.99, "USD");
        var events = Calls(AttributionSdk.Journal);
        Assert.Equal("ev1", events[0].GetProperty("eventToken").GetString());
        // An event without revenue still has the revenue member in its entry, as JSON null, so a
        // reader can rely on its being there.
        Assert.Equal(JsonValueKind.Null, events[0].GetProperty("revenue").ValueKind);
        Assert.Equal("ev2", events[1].GetProperty("eventToken").GetString());
        Assert.Equal(4.99, events[1].GetProperty("revenue").GetDouble());
        Assert.Equal("USD", events[1].GetProperty("currency").GetString());
    }

    [Theory]
    [InlineData("other", null)]
    [InlineData(SocialAppEventParameterName.Level, SocialAppEventParameterName.Level)]
    [InlineData(SocialAppEventParameterName.NumItems, SocialAppEventParameterName.NumItems)]
    [InlineData(SocialAppEventParameterName.PaymentInfoAvailable, SocialAppEventParameterName.PaymentInfoAvailable)]
    [InlineData("Level", null)]
    public void An_app_event_has_two_parameters_plus_the_one_its_state_names(string state, string? third)
    {
        // The state argument doubles as the name of the third parameter, with "3" as its value. A
        // state outside the accepted names, including "Level" with a capital, adds nothing, so
        // only content_id and description remain.
        new SocialManager().LogAppEvent("buy", "item9", "a sword", state, "3");
        var parameters = Assert.Single(Calls(SocialSdk.Journal)).GetProperty("parameters").EnumerateObject().Select(p => (p.Name, p.Value.GetString())).ToList();
        var expected = new List<(string, string?)> { ("content_id", "item9"), ("description", "a sword") };
        if (third is not null)
            expected.Add((third, "3"));
        Assert.Equal(expected, parameters);
    }

    [Fact]
    public void The_game_pauses_while_the_social_sdk_covers_it()
    {
        PackagedSettings.Override("social.appId", "1234567890123456");
        new SocialManager().Init();
        // The pause takes effect without a frame being run. Showing the game again brings the
        // scale back to 1, which also leaves the shared Time state running for later tests.
        SocialSdk.SetGameShown(false);
        Assert.Equal(0f, Time.TimeScale);
        SocialSdk.SetGameShown(true);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Reads the journal as it stands now. Entries written later need another call, as after the
    /// second Init.
    /// </summary>
    static List<JsonElement> Calls(SdkJournal journal) => journal.ReadAll().ToList();
}
