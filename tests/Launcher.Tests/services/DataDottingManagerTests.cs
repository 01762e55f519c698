/*
 * Checks the device reports that DataDottingManager posts to the address in the global module. The
 * constructor fixes the device facts, so the expected record can be written out exactly, and
 * Dispose puts the system values back. Init must find an address before SendData has an effect;
 * the tests then drive the post on the loop and compare the server's requests with the info lines.
 * A failed status, an unusable address and a refused certificate each end in a log line.
 */
using Platform;
using TestSupport.Http;

namespace Launcher.Tests.services;

[Collection(LauncherState.Name)]
public sealed class DataDottingManagerTests : ServiceTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the real values before
    /// they are overwritten.
    /// </summary>
    readonly (string Model, string Os, int Memory) _saved = (SystemInfo.DeviceModel, SystemInfo.OperatingSystem, SystemInfo.SystemMemorySize);

    public DataDottingManagerTests()
    {
        SystemInfo.DeviceModel = "X1 desktop";
        SystemInfo.OperatingSystem = "Linux 6.1";
        SystemInfo.SystemMemorySize = 8192;
        Application.Version = "1.2.3";
        // A new module with no report address set by the test, so each test decides when Init can
        // find one.
        GameMainUtils.GameMainModule = new GameMainModule();
    }

    /// <summary>
    /// SystemInfo is static and outlives this instance. Without the restore, later tests would see
    /// the made-up device.
    /// </summary>
    public override void Dispose()
    {
        (SystemInfo.DeviceModel, SystemInfo.OperatingSystem, SystemInfo.SystemMemorySize) = _saved;
        base.Dispose();
    }

    [Fact]
    public void A_report_posts_the_compact_record_with_only_its_content_type()
    {
        using var server = new FaultServer { Answer = _ => Fault.Text("{}") };
        GameMainUtils.GameMainModule!.DataDottingUrl = server.BaseUrl + "report";
        DataDottingManager.Init();
        Assert.True(DataDottingManager.IsInitSuc);

        OnLoop(() => DataDottingManager.SendData("1003"));
        RunUntil(() => Infos.Contains("发送成功"));

        // The id and platform come from the running code because they differ between machines. The
        // rest is literal, which pins the member order and the absence of spaces.
        var expected = "{\"device_id\":\"" + GameMainUtils.GetGUID() + "\",\"phone_model\":\"Model:X1 desktop|Operating:Linux 6.1|Memory:8192\","
            + "\"platform\":\"" + DataDottingManager.GetPlatform() + "\",\"client_version\":\"1.2.3\",\"opt\":\"1003\"}";
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/report", request.Target);
        Assert.Equal(expected, request.BodyText);
        Assert.Equal(["Content-Type"], request.SetHeaderNames);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal(["Post:" + expected, "发送成功"], Infos);
    }

    [Fact]
    public void Nothing_is_sent_before_Init_finds_a_url_and_an_empty_url_later_keeps_reporting_on()
    {
        using var server = new FaultServer { Answer = _ => Fault.Text("{}") };
        DataDottingManager.SendData("1002");
        GameMainUtils.GameMainModule!.DataDottingUrl = "";
        DataDottingManager.Init();
        DataDottingManager.SendData("1002");
        RunFrames();
        Assert.False(DataDottingManager.IsInitSuc);
        // Reports refused before a successful Init leave no trace: the console stays empty as
        // well.
        Assert.Empty(Console.Lines);

        GameMainUtils.GameMainModule.DataDottingUrl = server.BaseUrl;
        DataDottingManager.Init();
        // A later Init without an address clears DottingURL but leaves IsInitSuc true. SendData
        // therefore still tries, logging its Post line and then the host error, which makes the
        // two info lines awaited below.
        GameMainUtils.GameMainModule.DataDottingUrl = null;
        DataDottingManager.Init();
        Assert.True(DataDottingManager.IsInitSuc);
        Assert.Null(DataDottingManager.DottingURL);

        OnLoop(() => DataDottingManager.SendData("1002"));
        RunUntil(() => Infos.Count() == 2);
        Assert.StartsWith("Cannot resolve destination host", Infos.Last());
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_failed_post_is_logged_with_the_error_text_and_dropped()
    {
        int calls = 0;
        using var server = new FaultServer { Answer = _ => { calls++; return Fault.Text("down", 500); } };
        GameMainUtils.GameMainModule!.DataDottingUrl = server.BaseUrl;
        DataDottingManager.Init();
        OnLoop(() => DataDottingManager.Post("{\"opt\":\"7\"}"));
        RunUntil(() => Infos.Count() == 2);
        Assert.Equal(["Post:{\"opt\":\"7\"}", "HTTP/1.1 500 Internal Server Error"], Infos);
        // Extra frames give a retry the chance to show up; the count must stay at 1.
        RunFrames(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_server_whose_certificate_fails_the_standard_check_gets_no_report()
    {
        using var server = new FaultServer(certificate: TestCertificates.SharedSelfSigned) { Answer = _ => Fault.Text("{}") };
        GameMainUtils.GameMainModule!.DataDottingUrl = server.BaseUrl;
        DataDottingManager.Init();
        OnLoop(() => DataDottingManager.SendData("1002"));
        RunUntil(() => Infos.Count() == 2);
        // Only the start of the message is compared, so the detail after it may vary.
        Assert.StartsWith("Unable to complete SSL connection", Infos.Last());
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// The onWindows flag is varied only for Desktop, where it chooses between "WindowsPlayer" and
    /// "Windows". WebGL has no name of its own and reports "Windows" too.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "IOS")]
    [InlineData(RuntimePlatform.Desktop, true, "WindowsPlayer")]
    [InlineData(RuntimePlatform.Desktop, false, "Windows")]
    [InlineData(RuntimePlatform.WebGL, false, "Windows")]
    public void GetPlatform_names(RuntimePlatform platform, bool onWindows, string name) =>
        Assert.Equal(name, DataDottingManager.GetPlatform(platform, onWindows));
}
