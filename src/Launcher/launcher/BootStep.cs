using MyLog;
using Platform;

/// <summary>
/// One step of the boot, and the boot's one error path. A step runs either awaited by the step
/// before it (<see cref="Run"/>) or as a task of its own on the main loop (<see cref="Start"/>: from a
/// bar's completion action or a dialog's button). Whatever exception ends a step, in the
/// configuration half or the loading half, is written to the error record (<see cref="Log.Error"/>,
/// so the log file and the crash report get it) and ends in the error dialog: "ErrorTitle",
/// "NomalError" and one "ReTryText" button, which sets the bar back to the value the step to re-run
/// starts from (so its own rising completion action runs again) and runs that step.
/// </summary>
internal sealed class BootStep
{
    /// <summary>Texts of the error dialog when the configuration in use has none (or none could be read).</summary>
    static readonly Dictionary<string, string> s_fallbackTexts = new(StringComparer.Ordinal)
    {
        ["ErrorTitle"] = "Error",
        ["NomalError"] = "Something went wrong. Please try again.",
        ["ReTryText"] = "Retry",
    };

    readonly Func<Task> _body;
    readonly Func<BootStep>? _retry;

    /// <param name="name">What the step does, for the error record and the host ("server configuration").</param>
    /// <param name="bar">The bar's value when the step begins: a re-run from the error dialog starts from it.</param>
    /// <param name="body">The step.</param>
    /// <param name="retry">The step the error dialog runs again; this one when null.</param>
    public BootStep(string name, float bar, Func<Task> body, Func<BootStep>? retry = null)
    {
        Name = name;
        Bar = bar;
        _body = body;
        _retry = retry;
    }

    public string Name { get; }

    public float Bar { get; }

    /// <summary>The step the boot stands at: the last one begun.</summary>
    public static string Current { get; private set; } = "not started";

    /// <summary>Whether <see cref="Current"/> has ended in the error dialog.</summary>
    public static bool CurrentFailed { get; private set; }

    /// <summary>Runs the step; a failure takes the error path and the returned task completes normally.</summary>
    public async Task Run()
    {
        Current = Name;
        CurrentFailed = false;
        try
        {
            await _body();
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    /// <summary>Starts the step as its own task on the main loop.</summary>
    public void Start() => MainLoop.Run(Run);

    void Fail(Exception e)
    {
        CurrentFailed = true;
        Log.Error("Boot stopped in the {0} step: {1}", Name, e);
        var retry = _retry?.Invoke() ?? this;
        if (GameMainUtils.UINoticeTips is not { UIGameObject: { IsDestroyed: false } } notice)
        {
            Log.Error("Boot stopped: the notice dialog has not been made, so no retry can be offered");
            return;
        }
        notice.ShowOneButtonTip(Text("ErrorTitle"), Text("NomalError"), Text("ReTryText"), () =>
        {
            GameMainUtils.UILauncher?.SetValue(retry.Bar);
            retry.Start();
        }, null, showMask: false);
    }

    /// <summary>
    /// A launcher text of the current language; for the error dialog's keys, its own text when the
    /// configuration has none. Never raises (the lookup answers empty for a missing language or key):
    /// the error path must not fail on the texts it shows.
    /// </summary>
    internal static string Text(string key)
    {
        var value = GameMainUtils.GameMainModule?.GetLanguageDataBykey(key) ?? string.Empty;
        return value.Length == 0 && s_fallbackTexts.TryGetValue(key, out var fallback) ? fallback : value;
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        Current = "not started";
        CurrentFailed = false;
    }
}
