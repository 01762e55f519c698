using System.Diagnostics;

namespace TestSupport;

/// <summary>Runs the desktop program (built beside the test suite that calls this) as a child process.</summary>
public static class DesktopProcess
{
    /// <param name="screen">With a screen size ("1366x768x24"), the program runs on an X server of its own with one screen of that size.</param>
    public static ChildProcess.Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int timeoutMs = 120_000, string? screen = null)
    {
        var psi = new ProcessStartInfo(screen is null ? "dotnet" : "xvfb-run") { WorkingDirectory = AppContext.BaseDirectory };
        if (screen is not null)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen, "dotnet" })
                psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        return ChildProcess.Run(psi, TimeSpan.FromMilliseconds(timeoutMs));
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
