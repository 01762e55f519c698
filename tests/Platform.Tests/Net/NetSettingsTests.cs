/*
 * Checks that the request timeout, document size limit and download stall time come from settings,
 * and that unusable values give way to defaults. Overrides are process-wide, so the constructor
 * and Dispose both reset them. The captured console shows how many warnings were written.
 */
using Platform.Net;

namespace Platform.Tests.Net;

[Collection(PlatformState.Name)]
public sealed class NetSettingsTests : IDisposable
{
    readonly ConsoleCapture _console = new();

    public NetSettingsTests() => PackagedSettings.Reset();

    public void Dispose()
    {
        PackagedSettings.Reset();
        _console.Dispose();
    }

    [Theory]
    [InlineData(null, null, null, 15.0, 1048576L, 30.0)]
    [InlineData("0.25", "2048", "0", 0.25, 2048L, 0.0)]
    [InlineData("soon", "-1", "1e999", 15.0, 1048576L, 30.0)]
    public void Limits_come_from_the_settings_and_a_bad_value_falls_back_with_one_warning(
        string? timeout, string? maxBytes, string? stall, double timeoutSeconds, long documentBytes, double stallSeconds)
    {
        // Null stands for an unset key here. In the third row, "soon" is no number, -1 is negative
        // and 1e999 is beyond a double's range.
        PackagedSettings.Override(NetSettings.RequestTimeoutKey, timeout);
        PackagedSettings.Override(NetSettings.MaxDocumentBytesKey, maxBytes);
        PackagedSettings.Override(NetSettings.DownloadStallKey, stall);

        using var request = NetSettings.LimitAsDocument(WebRequest.Get("http://127.0.0.1:1/"));
        Assert.Equal(TimeSpan.FromSeconds(timeoutSeconds), request.TimeoutSpan);
        Assert.Equal(documentBytes, request.MaxResponseBytes);
        Assert.Equal(TimeSpan.FromSeconds(stallSeconds), NetSettings.DownloadStall);

        _ = NetSettings.RequestTimeout; // asked again: no second warning
        var warnings = _console.Texts(ConsoleLevel.Warning).ToArray();
        // One warning per bad key gives three, although the timeout is read again above.
        Assert.Equal(timeout == "soon" ? 3 : 0, warnings.Length);
        Assert.All(warnings, w => Assert.Contains("is not a non-negative number", w));
    }
}
