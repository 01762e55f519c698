using Platform.Assets;
using Platform.Code;
using Platform.Net;
using Platform.Sdk;
using Platform.Web;

namespace Platform;

/// <summary>
/// The one reset of the engine stand-in's process-wide state: everything a new process starts
/// without. A new static field is reset here. What cannot start afresh in a running process stays:
/// loaded code modules (code cannot be unloaded; their metadata registrations go), the installed
/// Android side (its owner installs and removes it), the running main loop (its owner disposes it),
/// console listeners (each removes itself), the HTTP clients and reflection caches (no state).
/// </summary>
internal static class ProcessState
{
    internal static void Reset()
    {
        Application.Reset();
        PackagedSettings.Reset();
        NetSettings.ResetReported();
        PlayerPrefs.Reload();
        Permissions.Reset();
        SystemInfo.ResetUniqueId();
        SystemInfo.ResetDevice();
        SystemInfo.ResetGraphics();
        GameConsole.EchoToStandardStreams = true;
        GameConsole.ClearRecent();
        Time.ResetForLoop();
        SceneManager.Reset();
        SceneLoader.ResetRegistrations();
        UIEvents.Reset();
        Resources.Reset();
        GraphicsSettings.RenderPipelineAsset = null;
        AssetManager.Reset();
        MainThreadWork.Reset();
        PackageDownloader.RetryDelay = PackageDownloader.DefaultRetryDelay;
        HtmlText.ParseTimeout = HtmlText.DefaultParseTimeout;
        CodeLoader.ClearMetadata();
        CrashReport.Reset();
        SocialSdk.Reset();
        AttributionSdk.Reset();
    }
}
