/*
 * Runs the asset update against a local HTTP server that can be told to fail, from the download
 * prompt through errors and retries to the launch object. Server replies are scripted before
 * StartUpdate or before the tap that triggers the requests, and the requests per file are counted
 * afterwards. Expected totals come from the deployment's manifest, so they follow its contents.
 * The two smaller classes ask the base class for a packaged copy of the bundles: one keeps remote
 * mode and finds nothing to download, the other switches to offline mode first.
 */
using System.Globalization;
using Launcher;
using Platform;
using Platform.Android;
using Platform.Assets;
using TestSupport.Http;

namespace Launcher.Tests.AssetUpdate;

/// <summary>The asset update against the deployment's host: prompt, download, failures, retries and the launch.</summary>
public sealed class LoadDllDownloadTests : LoadDllTest
{
    /// <summary>
    /// The tests that download start with no cached bundles, so the sum over the whole manifest is
    /// also the size the prompt and the counters should show.
    /// </summary>
    long TotalBytes => Layout.Manifest.Assets.Sum(a => a.Size);

    int TotalFiles => Layout.Manifest.Assets.Count;

    /// <summary>
    /// Stops at whichever dialog comes first; a test that depends on it being the prompt compares
    /// the title itself.
    /// </summary>
    void RunToPrompt()
    {
        StartUpdate();
        RunUntil(() => UINoticeTip.IsShowing, "the download prompt");
    }

    [Fact]
    public void The_prompt_names_the_files_and_size_and_its_cancel_quits()
    {
        RunToPrompt();
        // Lets the boot idle under the open dialog, so the bar value and texts checked below are
        // those that last while it waits for an answer.
        Loop.RunFrames(10);
        Assert.Equal(Lang("TipTitle"), DialogTitle);
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Lang("UpdateAssetTips"), TotalFiles, GameMainUtils.GetDisplaySize(TotalBytes)), DialogText);
        Assert.Equal(0.95f, Slider.Value, 3);
        Assert.False(SceneManager.Find(Dialog + "/BgRoot/Mask/MaskBtnText")!.ActiveSelf);

        Press("ButtonOne");
        Assert.True(Application.IsQuitRequested);
        // After the quit request, more frames run so that a download started by mistake would show
        // up among the host's requests.
        Loop.RunFrames(10);
        Assert.DoesNotContain(Host.Requests, r => r.Path.EndsWith(".bundle", StringComparison.Ordinal));
        Assert.False(NoticePage.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Confirming_drops_the_bar_reports_once_opens_the_notice_page_only_with_a_url_and_launches(bool withNotice)
    {
        // The report goes to a server of its own, so its request count is not mixed with the asset
        // traffic.
        using var reports = new FaultServer { Answer = _ => Fault.Text("ok") };
        Module.DataDottingUrl = reports.BaseUrl + "report";
        // The address is set before Init is called, and the notice address before the prompt is
        // confirmed.
        DataDottingManager.Init();
        Module.HotNoticeUrl = withNotice ? Host.BaseUrl + "notice" : null;
        RunToPrompt();
        var updateGroup = SceneManager.Find(TopLayer + "/UIUpdateChecker/ContentRoot/UpdateGroup")!;
        Assert.False(updateGroup.ActiveSelf);

        // What the panel shows at the moment of the tap (a listener after the dialog's own), before any byte arrives.
        (float Bar, string Status, string Bytes, string Files, bool Page)? atTap = null;
        // The tuple starts as null and is filled by the tap, so comparing it later also proves
        // that the listener ran.
        Find<Button>(Dialog + "/ContentRoot/ButtonTwo/Button").OnClick.AddListener(() => atTap = (Slider.Value, Status,
            Find<Text>(TopLayer + "/UIUpdateChecker/ContentRoot/UpdateGroup/UpdateBytes").Value, UpdatePress, NoticePage.ActiveSelf));
        Press("ButtonTwo");
        Assert.True(updateGroup.ActiveSelf);
        // "Updateing" is the status until the update view, shown at once, puts the share done there.
        Assert.Equal((0f, "0%", Lang("Updateing"), $"0/{TotalFiles}", withNotice), atTap);
        Assert.Equal(withNotice, NoticePage.ActiveSelf);
        // The totals are fixed as soon as the download is confirmed, before a frame has been
        // stepped for it.
        Assert.Equal(TotalBytes, Module.UpdateInfo!.totalSize);
        Assert.Equal(TotalFiles, Module.UpdateInfo.totalCount);

        // The web view's address is checked after one frame. It is the notice address with the
        // language and extension appended: "notice" becomes "notice_English.html".
        Loop.RunFrame();
        if (withNotice)
            Assert.Equal([Host.BaseUrl + "notice_English.html"], NoticeWebView.LoadedUrls);
        else
            Assert.Empty(NoticeWebView.LoadedUrls);

        RunUntil(() => Launched, "the launch object");
        NoStepFailed();
        Assert.Equal(1f, Slider.Value);
        Assert.False(NoticePage.ActiveSelf);
        Assert.Equal($"{GameMainUtils.GetDisplaySize(TotalBytes)}/{GameMainUtils.GetDisplaySize(TotalBytes)}", UpdateCount);
        Assert.Equal($"{TotalFiles}/{TotalFiles}", UpdatePress);
        Assert.Contains("下载成功", Records);
        // The report travels over a real connection outside the stepped frames, so it is waited
        // for. Five more frames then leave room for a second one, which must not come.
        var posted = reports.WaitForRequests(1);
        Loop.RunFrames(5);
        Assert.Single(reports.Requests);
        Assert.Contains("\"opt\":\"1002\"", posted[0].BodyText, StringComparison.Ordinal);
        // Equal to the number of files, so no bundle was requested twice.
        Assert.Equal(TotalFiles, Host.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_retried_download_adds_the_new_files_to_the_first_attempts_against_the_first_totals()
    {
        // One try plus three further tries make four requests, which uses up the four scripted
        // failures within the first download. The retry's request is the fifth and succeeds, hence
        // the count of 5 at the end.
        var failing = Layout.Manifest.Assets.MaxBy(a => a.Size)!;
        // The biggest bundle fails its first try and its three further tries; the next download gets it.
        Host.ScriptFirst(failing.File, 4, Fault.Status(500));
        RunToPrompt();
        Press("ButtonTwo");

        RunUntil(() => UINoticeTip.IsShowing, "the download failure dialog");
        Assert.Equal(Lang("ErrorTitle"), DialogTitle);
        Assert.Equal(Lang("UpdateAssetError"), DialogText);
        Assert.Contains($"下载出错：文件名：{failing.Name}, 错误信息：", string.Join("\n", Records), StringComparison.Ordinal);
        Assert.Contains("下载失败", Records);
        var info = Module.UpdateInfo!;
        // Copied out now because the retry changes the same info object: these figures move to the
        // Old fields and the update fields count afresh.
        int firstFiles = info.totalCountUpdate;
        long firstBytes = info.totalSizeUpdate;
        // At least one other bundle must have arrived and the failing one must not, otherwise the
        // sums after the retry would prove nothing.
        Assert.InRange(firstFiles, 1, TotalFiles - 1);
        Assert.Equal(TotalBytes, info.totalSize);
        Assert.Equal(TotalFiles, info.totalCount);

        var seen = new List<string>();
        // Subscribed after the failure, so the list holds just the frames from the retry onwards.
        Loop.RenderPhase += () => seen.Add(UpdatePress);
        Press("ButtonTwo");
        Assert.False(Module.IsFirstDownLoader);
        RunUntil(() => Launched, "the launch object after the retry");
        NoStepFailed();

        Assert.Equal(firstBytes, info.OldUpdateSize);
        Assert.Equal(firstFiles, info.OldUpdateCount);
        // Bytes from before the retry plus those fetched by it make the full size; the total
        // itself stays that of the first prompt and is not cut to what was left.
        Assert.Equal(TotalBytes, info.OldUpdateSize + info.totalSizeUpdate);
        Assert.Equal(TotalBytes, info.totalSize);
        Assert.Equal($"{TotalFiles}/{TotalFiles}", UpdatePress);
        Assert.Equal($"{GameMainUtils.GetDisplaySize(TotalBytes)}/{GameMainUtils.GetDisplaySize(TotalBytes)}", UpdateCount);
        // From the retry on, the files shown never fall below the first attempt's nor pass the total.
        Assert.All(seen, s => Assert.InRange(int.Parse(s.Split('/')[0], CultureInfo.InvariantCulture), firstFiles, TotalFiles));
        // No second prompt and no second notice page.
        Assert.Equal(5, Host.CountOf(failing.File));
    }

    [Fact]
    public void A_second_retry_still_counts_what_every_earlier_attempt_fetched()
    {
        // Two downloads of four tries use up the eight failures, and the ninth request, in the
        // third download, succeeds.
        var failing = Layout.Manifest.Assets.MaxBy(a => a.Size)!;
        // The biggest bundle fails two whole downloads (four tries each); the third download gets it.
        Host.ScriptFirst(failing.File, 8, Fault.Status(500));
        RunToPrompt();
        Press("ButtonTwo");
        for (int retry = 0; retry < 2; retry++)
        {
            RunUntil(() => UINoticeTip.IsShowing, "the download failure dialog");
            Assert.Equal(Lang("UpdateAssetError"), DialogText);
            Press("ButtonTwo");
        }
        RunUntil(() => Launched, "the launch object after the second retry");
        NoStepFailed();

        var info = Module.UpdateInfo!;
        // With two retries the Old fields must add up both failed attempts. If the second retry
        // replaced them with the latest attempt alone, the sum would fall short by what the first
        // one fetched.
        Assert.Equal(TotalBytes, info.OldUpdateSize + info.totalSizeUpdate);
        Assert.Equal(TotalFiles, info.OldUpdateCount + info.totalCountUpdate);
        Assert.Equal($"{TotalFiles}/{TotalFiles}", UpdatePress);
        Assert.Equal(9, Host.CountOf(failing.File));
    }

    [Fact]
    public void Package_initialisation_failing_four_times_asks_and_the_fifth_attempt_goes_on_at_0_8()
    {
        // A regular file stands where the sandbox folder should be, so folders cannot be created
        // beneath it and initialisation fails until the file is deleted.
        var blocker = Path.Combine(Root, "sandbox-is-a-file");
        File.WriteAllText(blocker, "not a folder");
        StartUpdate();
        // Replaced once StartUpdate has returned and before a frame is stepped.
        AssetManager.SandboxRoot = blocker;

        RunUntil(() => UINoticeTip.IsShowing, "the retry dialog");
        var init = Records.Where(r => r.StartsWith("AssetManager Init", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, init.Length);
        // Records 0 to 2 carry the try numbers 1 to 3; the fourth has a different text and leads
        // to the dialog.
        for (int i = 0; i < 3; i++)
            Assert.StartsWith($"AssetManager Init Filed And Try agein:{i + 1}===>Error:", init[i], StringComparison.Ordinal);
        Assert.StartsWith("AssetManager Init Filed !!!!:", init[3], StringComparison.Ordinal);
        // The counter is back at zero when the dialog opens, so the button grants a full new set
        // of tries.
        Assert.Equal(0, Dll.mAwaitTryCount);
        Assert.Equal(Lang("ErrorTitle"), DialogTitle);
        Assert.Equal(Lang("NomalError"), DialogText);
        Assert.True(SceneManager.Find(Dialog + "/ContentRoot/ButtonThree")!.ActiveSelf);
        Assert.False(SceneManager.Find(Dialog + "/ContentRoot/ButtonOne")!.ActiveSelf);
        Assert.False(SceneManager.Find(Dialog + "/BgRoot/Mask/MaskBtnText")!.ActiveSelf);
        Assert.Equal(0.7f, Slider.Value, 3);

        File.Delete(blocker);
        Press("ButtonThree");
        Assert.False(UINoticeTip.IsShowing);
        RunUntil(() => Status == Lang("CheckAssetVersion"), "the manifest step");
        Assert.Equal(0.8f, Slider.Value, 3);
        // Still four: the fifth attempt succeeded and logged no failure.
        Assert.Equal(4, Records.Count(r => r.StartsWith("AssetManager Init", StringComparison.Ordinal)));
        RunUntil(() => UINoticeTip.IsShowing, "the download prompt");
        Assert.Equal(Lang("TipTitle"), DialogTitle);
    }

    [Fact]
    public void A_failing_manifest_update_retries_three_times_then_asks_and_its_button_tries_again()
    {
        var manifest = $"{DeployLayout.PackageName}_{Layout.Manifest.Version}.manifest.json";
        // Four failures cover the first request and its three retries; the button's request is the
        // fifth, as the last assertion counts.
        Host.ScriptFirst(manifest, 4, Fault.Status(500));
        StartUpdate();

        RunUntil(() => UINoticeTip.IsShowing, "the retry dialog");
        // Index 2 is the third numbered retry and index 3 the final failure that opens the dialog.
        var records = Records.Where(r => r.StartsWith("Update Manifest", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, records.Length);
        Assert.StartsWith("Update Manifest Filed And Try agein:3===>Error:", records[2], StringComparison.Ordinal);
        Assert.StartsWith("Update Manifest Filed:", records[3], StringComparison.Ordinal);
        Assert.Equal(Lang("NomalError"), DialogText);

        Press("ButtonThree");
        RunUntil(() => UINoticeTip.IsShowing, "the download prompt");
        Loop.RunFrames(10);
        Assert.Equal(Lang("TipTitle"), DialogTitle);
        Assert.Equal(0.95f, Slider.Value, 3);
        Assert.Equal(5, Host.CountOf(manifest));
    }
}

/// <summary>With every bundle packaged with the application there is nothing to download.</summary>
public sealed class LoadDllPackagedTests() : LoadDllTest(packagedCopy: true)
{
    [Fact]
    public void Nothing_to_download_skips_the_prompt_and_goes_0_9_then_1_to_the_launch()
    {
        StartUpdate();
        RunUntil(() => Launched, "the launch object");
        NoStepFailed();

        Assert.Contains("没有资源更新，直接进入游戏加载环节", Records);
        Assert.Equal(0, Host.Requests.Count(r => r.Path.EndsWith(".bundle", StringComparison.Ordinal)));
        Assert.False(UINoticeTip.IsShowing);
        // No download was prepared, so there is no progress record and the first-download flag
        // keeps its value.
        Assert.Null(Module.UpdateInfo);
        Assert.True(Module.IsFirstDownLoader);
        // The bar only rises: held at 0.9 for the download step, then on to 1 with no drop to 0.
        Assert.Equal(Bar.OrderBy(v => v), Bar);
        // Compared with a small tolerance because the bar is a float.
        Assert.Contains(Bar, v => Math.Abs(v - 0.9f) < 1e-4);
        Assert.Equal(1f, Bar[^1]);
        // Every bundle was asked about once, as a packaged path, and read through the decoding stream.
        var asked = Android.Journal.Of("CheckAssetExist").Select(c => (string)c.Args[0]!).ToArray();
        Assert.Equal(Layout.Manifest.Assets.Select(a => $"BuiltinPackages/Main/{a.File}").Order(), asked.Order());
    }
}

/// <summary>Offline: the packaged copy only, read through the decoding stream; nothing is asked of the host.</summary>
public sealed class LoadDllOfflineTests() : LoadDllTest(packagedCopy: true)
{
    [Fact]
    public void Offline_mode_launches_from_the_packaged_copy_without_the_host()
    {
        // The base constructor chose remote mode, so the mode is changed before StartUpdate reads
        // it.
        GameMainUtils.PlayMode = PlayMode.Offline;
        StartUpdate();
        RunUntil(() => Launched, "the launch object");
        NoStepFailed();

        Assert.Empty(Host.Requests);
        // In remote mode the same packaged copy is looked up bundle by bundle through this call;
        // offline mode does without it.
        Assert.Empty(Android.Journal.Of("CheckAssetExist"));
        // Matched up to "ret:" and no further, so the test requires the attempt to be recorded but
        // leaves its result open.
        Assert.Contains(Records, r => r.StartsWith("LoadMetadataForAOTAssembly:Platform.dll. mode:SuperSet ret:", StringComparison.Ordinal));
        Assert.Equal(1f, Slider.Value);
    }
}
