namespace TestSupport;

/// <summary>
/// Each library's one reset of its process-wide state, for the test bases. Reset a library after
/// those it builds on: the launcher reads paths and settings from the engine stand-in.
/// </summary>
public static class ProcessReset
{
    public static void Foundation() => F.ProcessState.Reset();

    public static void Platform() => global::Platform.ProcessState.Reset();

    public static void Launcher() => global::Launcher.ProcessState.Reset();

    public static void Bridges() => Ambulo.Platforms.ProcessState.Reset();
}
