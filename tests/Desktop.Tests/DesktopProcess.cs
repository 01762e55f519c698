using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the desktop program (built beside the tests) as a child process.</summary>
public static class DesktopProcess
{
    public static ChildProcess.Result Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet") { WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Desktop.dll"));
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        return ChildProcess.Run(psi, TimeSpan.FromMilliseconds(timeoutMs));
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
