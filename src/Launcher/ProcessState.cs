using MyLog;
using Platform;

namespace Launcher;

/// <summary>
/// The one reset of the launcher's process-wide state (its configuration record, panels, switches,
/// logger, service clients and caches), back to what a new process starts with; values read from the
/// engine (paths, settings) are read again, so reset the engine first. A new static field is reset here.
/// The bundle stream's byte tables stay: they are read from the packaged settings once per process.
/// </summary>
internal static class ProcessState
{
    internal static void Reset()
    {
        GameMainUtils.ResetForTests();
        GameMainPathUtil.ResetForTests();
        Log.ResetForTests(Application.PersistentDataPath + "/Log");
        StreamingAssetsHelper.ResetForTests();
        UILauncher.ResetForTests();
        AttributionManager.ResetForTests();
        DataDottingManager.DottingURL = null;
        DataDottingManager.IsInitSuc = false;
        ChatAIManager.ResetForTests();
    }
}
