/*
 * Tests the launcher's shared helpers: version comparison, size texts, language numbers and their
 * fallback, the install id, permissions and the set-up of the scene roots. Much of this lives in
 * static members of GameMainUtils, such as SystemLanguage and GameMainModule, so a test assigns
 * what it needs before calling. Text lookups tie the parts together: the record finds a language's
 * section through SystemLanguage and may change that number when the section is missing.
 */
using System.Globalization;
using Platform;


namespace Launcher.Tests.launcher;

[Collection(LauncherState.Name)]
public sealed class GameMainUtilsTests : LauncherStateTest
{
    [Theory]
    [InlineData("1.2", "1.3", true)]
    [InlineData("1.9", "2.0", true)]
    [InlineData("1.3", "1.3.5", false)]
    [InlineData("1.3.9", "1.4.0", true)]
    [InlineData("2.0", "1.9", false)]
    [InlineData("1.3", "1.3", false)]
    [InlineData("1", "2", false)]
    [InlineData("", "2.0", false)]
    public void CheckIsNewVersion_compares_major_then_minor(string source, string target, bool newer)
    {
        // Just the first two numbers count: 1.3 to 1.3.5 is not newer, while 1.3.9 to 1.4.0 is. A
        // version without a minor part, such as "1", gives false and logs nothing, unlike one
        // whose parts are not numbers.
        Assert.Equal(newer, GameMainUtils.CheckIsNewVersion(source, target));
        Assert.Empty(Console.Lines);
    }

    [Theory]
    [InlineData("1.x", "1.2")]
    [InlineData("1.2", "a.b")]
    [InlineData("1.99999999999", "1.2")]
    public void CheckIsNewVersion_logs_a_version_that_does_not_parse(string source, string target)
    {
        // A part that is not a number, or that overflows like 99999999999, gives false with one
        // logged error instead of an exception.
        Assert.False(GameMainUtils.CheckIsNewVersion(source, target));
        var line = Assert.Single(Console.Lines);
        Assert.Equal(ConsoleLevel.Error, line.Level);
        Assert.Contains($"  parse version error. clientversion: {source} serverversion: {target}\n ", line.Text);
        // The caught exception's stack trace follows the message, and its frames begin in the
        // System namespace, where parsing failed.
        Assert.Contains("at System.", line.Text);
    }

    /// <summary>
    /// Units step by 1024: 1536 / 1024 gives 1.50KB, and 5767168 / 1048576 gives 5.50MB. 1023 is
    /// still shown in bytes, while 1024 itself moves up a unit.
    /// </summary>
    [Theory]
    [InlineData(1048576f, "1.00MB")]
    [InlineData(1536f, "1.50KB")]
    [InlineData(1023f, "1023.00B")]
    [InlineData(1024f, "1.00KB")]
    [InlineData(0f, "0.00B")]
    [InlineData(5767168f, "5.50MB")]
    public void GetDisplaySize_uses_the_largest_unit_and_two_decimals_in_any_locale(float value, string text)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write "1,50KB", so this fails if the helper formats with the
            // current culture. The finally block restores the old culture for code that runs
            // later.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(text, GameMainUtils.GetDisplaySize(value));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Truncates instead of rounding, so a size never shows as a full unit too early: 1048575 /
    /// 1048576 is about 0.999999 and gives 0.99, not 1.
    /// </summary>
    [Theory]
    [InlineData(1572864L, 1.5f)]
    [InlineData(1048575L, 0.99f)]
    [InlineData(1048576L, 1f)]
    [InlineData(0L, 0f)]
    [InlineData(10485759L, 9.99f)]
    public void Byte2Mb_rounds_down_to_two_decimals(long size, float mb) => Assert.Equal(mb, GameMainUtils.Byte2Mb(size));

    /// <summary>
    /// Numbers index a table from 0 to 42. Those outside it, such as -1 and 43, give English, while
    /// 42 is a real entry named "Unknown". Chinese simplified has two numbers, 6 and 40.
    /// </summary>
    [Theory]
    [InlineData(-1, "English")]
    [InlineData(43, "English")]
    [InlineData(1000, "English")]
    [InlineData(6, "ChineseSimplified")]
    [InlineData(40, "ChineseSimplified")]
    [InlineData(41, "ChineseTraditional")]
    [InlineData(18, "Hugarian")]
    [InlineData(0, "Afrikaans")]
    [InlineData(31, "SerboCroatian")]
    [InlineData(42, "Unknown")]
    public void GetTitleByLanguage_follows_the_title_table(int number, string title) =>
        Assert.Equal(title, GameMainUtils.GetTitleByLanguage(number));

    [Fact]
    public void GetTitleByLanguage_defaults_to_English() => Assert.Equal("English", GameMainUtils.GetTitleByLanguage());

    [Fact]
    public void Install_id_is_made_once_saved_at_once_and_kept_across_runs()
    {
        var id = GameMainUtils.GetGUID();
        // The id is the device identifier followed by three groups of four hex digits, the form
        // CreatGUID returns.
        Assert.Matches("^" + SystemInfo.DeviceUniqueIdentifier + "-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}$", id);
        Assert.Equal(id, GameMainUtils.GetGUID());

        // A later run: fresh process state, the same preferences file.
        GameMainUtils.ResetForTests();
        PlayerPrefs.Reload();
        Assert.Equal(id, GameMainUtils.GetGUID());
        Assert.Equal(id, PlayerPrefs.GetString("InstallUniqueID"));
    }

    [Fact]
    public void CreatGUID_gives_fresh_groups_of_hex_digits()
    {
        var ids = Enumerable.Range(0, 50).Select(_ => GameMainUtils.CreatGUID()).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}$", id));
        // Allows up to four repeats among the 50 ids, so the test asks for variety without
        // demanding strict uniqueness.
        Assert.True(ids.Distinct().Count() > 45);
    }

    [Fact]
    public void Stored_Chinese_becomes_simplified_Chinese()
    {
        // The general Chinese number 6 is turned into 40 on loading; another stored number, such
        // as 14 below, is taken as it stands.
        PlayerPrefs.SetInt("cur_language", 6);
        GameMainUtils.InitLanguage();
        Assert.Equal(40, GameMainUtils.SystemLanguage);

        PlayerPrefs.SetInt("cur_language", 14);
        GameMainUtils.InitLanguage();
        Assert.Equal(14, GameMainUtils.SystemLanguage);
    }

    [Fact]
    public void A_missing_language_section_falls_back_to_English_for_good()
    {
        var module = GameMainUtils.GameMainModule = new GameMainModule();
        module.InitGameConfig("""{"GameConfigInfo": {"English": {"Loading": "Loading"}, "German": {"Loading": "Laden"}}}""");
        GameMainUtils.SystemLanguage = 15;
        Assert.Equal("Laden", module.GetLanguageDataBykey("Loading"));

        // There is no section for 14, so the lookup uses English and also writes 10 into
        // SystemLanguage. A lookup can therefore change global state.
        GameMainUtils.SystemLanguage = 14;
        Assert.Equal("Loading", module.GetLanguageDataBykey("Loading"));
        Assert.Equal(10, GameMainUtils.SystemLanguage);

        // The section for 14 now exists, yet English stays, because the earlier fallback overwrote
        // the number and nothing remembers the first choice.
        module.InitGameConfig("""{"GameConfigInfo": {"English": {"Loading": "Loading"}, "French": {"Loading": "Chargement"}}}""");
        Assert.Equal(10, GameMainUtils.SystemLanguage);
        Assert.Equal("Loading", module.GetLanguageDataBykey("Loading"));
        Assert.Equal("", module.GetLanguageDataBykey("Missing"));
    }

    [Fact]
    public void Without_English_or_the_language_section_a_text_is_empty()
    {
        GameMainUtils.GameMainModule = new GameMainModule();
        GameMainUtils.GameMainModule.InitGameConfig("""{"GameConfigInfo": {"German": {"Loading": "Laden"}}}""");
        GameMainUtils.SystemLanguage = 14;
        Assert.Equal("", GameMainUtils.GameMainModule.GetLanguageDataBykey("Loading"));
        // The switch to English happens even when English has no section either; the text is then
        // empty, not null.
        Assert.Equal(10, GameMainUtils.SystemLanguage);
    }

    /// <summary>
    /// A region or script decides between 40 and 41, and plain "zh" gives the general 6. The older
    /// codes "iw" and "in" must map like Hebrew and Indonesian, and the invariant culture, whose
    /// name is empty, gives 42.
    /// </summary>
    [Theory]
    [InlineData("en-US", 10)]
    [InlineData("zh-CN", 40)]
    [InlineData("zh-TW", 41)]
    [InlineData("zh-Hant", 41)]
    [InlineData("zh", 6)]
    [InlineData("hu-HU", 18)]
    [InlineData("nb-NO", 26)]
    [InlineData("he-IL", 17)]
    [InlineData("iw", 17)]
    [InlineData("iw-IL", 17)]
    [InlineData("in-ID", 20)]
    [InlineData("", 42)]
    public void System_language_numbers_follow_the_title_table(string culture, int number) =>
        Assert.Equal(number, GameMainUtils.DetectSystemLanguage(CultureInfo.GetCultureInfo(culture)));

    [Fact]
    public void CheckAndroidPremission_requests_only_what_is_not_granted()
    {
        Permissions.Grant("android.permission.WRITE_EXTERNAL_STORAGE");
        GameMainUtils.CheckAndroidPremission();
        // The permission granted beforehand is left out, and the other two are asked for in this
        // order.
        Assert.Equal(["android.permission.READ_EXTERNAL_STORAGE", "android.permission.ACTIVITY_RECOGNITION"], Permissions.Requests);
        Assert.True(GameMainUtils.CheckPremission("android.permission.ACTIVITY_RECOGNITION"));

        GameMainUtils.CheckAndroidPremission();
        // Both requests were granted, so the second call has nothing to ask for and the count
        // stays at 2.
        Assert.Equal(2, Permissions.Requests.Count);
    }

    [Fact]
    public void InitGameMainMoudle_keeps_the_first_record_and_finds_the_scene_roots()
    {
        // The roots are looked up by name, so this small tree copies the names and the nesting
        // that the lookup expects.
        var root = new GameObject("GameStart");
        var ui = new GameObject("UIRoot");
        ui.SetParent(root);
        var top = new GameObject("TopLayer");
        top.SetParent(ui);
        var reporter = new GameObject("Reporter");
        reporter.SetParent(root);

        GameMainUtils.InitGameMainMoudle();
        Assert.Same(root, GameMainUtils.GameStart);
        Assert.True(root.KeepAcrossLoads);
        Assert.Same(top, GameMainUtils.LaunchLayerTrans);
        GameMainUtils.InitReporter();
        Assert.Same(reporter, GameMainUtils.GoReporter);
        Assert.False(reporter.ActiveSelf);

        var first = GameMainUtils.GameMainModule!;
        // Marks the record so that the second call can be seen to keep the same object with its
        // state, not to build a new one.
        first.IsRuning = true;
        GameMainUtils.InitGameMainMoudle();
        Assert.Same(first, GameMainUtils.GameMainModule);
        Assert.True(GameMainUtils.GameMainModule!.IsRuning);
    }

    [Fact]
    public void InitGameMainMoudle_needs_the_launcher_scene_and_InitReporter_does_without()
    {
        // The launcher scene is required, so its absence throws; the reporter is optional, and
        // without it GoReporter just stays null.
        Assert.Throws<InvalidOperationException>(GameMainUtils.InitGameMainMoudle);
        GameMainUtils.InitReporter();
        Assert.Null(GameMainUtils.GoReporter);
    }

    [Fact]
    public void A_new_record_starts_with_absent_texts_and_its_flags_as_given()
    {
        var m = new GameMainModule();
        Assert.Null(m.ChatURL);
        Assert.Null(m.GameConfigData);
        Assert.True(m.IsFirstDownLoader);
        Assert.False(m.IsRuning);
        Assert.Empty(m.HotUpdateDllList);
        // Lookups work before a configuration is loaded: although GameConfigData is null, they
        // give empty strings.
        Assert.Equal("", m.GetDataByTitleAndKey("ServerTitle", "ShowDebug"));
        Assert.Equal("", m.GetLanguageDataBykey("Loading"));
        // Reflection pins the number of public fields and the names at both ends. Adding, removing
        // or moving one breaks this test, which relies on GetFields returning them in declaration
        // order.
        var fields = typeof(GameMainModule).GetFields().Select(f => f.Name).ToArray();
        Assert.Equal(34, fields.Length);
        Assert.Equal(["GameConfigJson", "GameConfigData", "ServerAppVersion"], fields[..3]);
        Assert.Equal(["UpdateInfo", "IsFirstDownLoader", "IsRuning"], fields[^3..]);
    }

    [Fact]
    public void GetHostServerURL_appends_the_platform_folder_without_a_separator()
    {
        GameMainUtils.GameMainModule = new GameMainModule();
        // The platform folder is appended directly, so the setting must end with a slash itself;
        // without it the result would end in "assetsIPhone".
        GameMainUtils.GameMainModule.AssetsLoadUrl = "http://127.0.0.1:8080/assets/";
        Application.Platform = RuntimePlatform.IPhonePlayer;
        Assert.Equal("http://127.0.0.1:8080/assets/IPhone", GameMainUtils.GetHostServerURL());
    }
}
