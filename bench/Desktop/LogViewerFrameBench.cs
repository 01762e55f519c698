using BenchmarkDotNet.Attributes;
using Desktop;
using Desktop.Typesetting;
using Platform;
using Raylib_cs;

namespace Bench.Desktop;

/// <summary>
/// One drawn frame of the first scene with the log viewer open, after 1 KB and after 10 MB of logged
/// text (a 5 MB record and 2 KB records), with nothing new and with one new line in the frame.
/// Needs a display: run under xvfb-run -a.
/// </summary>
[MemoryDiagnoser]
public class LogViewerFrameBench
{
    [Params(1 << 10, 10 << 20)]
    public int LoggedBytes;

    MainLoop _loop = null!;
    FontSet _fonts = null!;
    Renderer _renderer = null!;
    int _line;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("the log viewer benchmark draws in a window: run it under xvfb-run -a");
        GameConsole.EchoToStandardStreams = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(540, 960, "log viewer benchmark");
        Raylib.SetTargetFPS(0);
        _fonts = new FontSet(FontSet.ShippedFaces());
        _renderer = new Renderer(_fonts);
        _loop = new MainLoop(new FixedClock(1 / 60.0));
        _loop.RenderPhase += () =>
        {
            Raylib.BeginDrawing();
            _renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
        };
        SceneLoader.RegisterComponent("GameStart", () => new MissingComponent("GameStart"));
        SceneLoader.RegisterComponent("Rotate", () => new MissingComponent("Rotate"));
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        SceneManager.Find("GameStart/Reporter")!.SetActive(true);

        GameConsole.ClearRecent();
        if (LoggedBytes <= 4096)
        {
            GameConsole.Log("InitServerConfig:" + Json(LoggedBytes - 17));
        }
        else
        {
            GameConsole.Log("InitServerConfig:" + Json(LoggedBytes / 2));
            for (long logged = LoggedBytes / 2; logged < LoggedBytes; logged += 2048)
                GameConsole.Log("SaveGameConfig:" + Json(2048 - 15));
        }
        _loop.RunFrames(5);
    }

    /// <summary>An indented JSON-like text of about <paramref name="length"/> characters, as a server document logs.</summary>
    static string Json(int length)
    {
        var sb = new System.Text.StringBuilder(length + 64);
        sb.Append("{\n");
        for (int i = 0; sb.Length < length - 2; i++)
            sb.Append("  \"key").Append(i).Append("\": \"http://127.0.0.1:8080/some/path/").Append(i).Append("\",\n");
        sb.Append('}');
        return sb.ToString();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SceneManager.Reset();
        _loop.Dispose();
        _renderer.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _loop.RunFrame();

    [Benchmark]
    public void FrameWithANewLine()
    {
        GameConsole.Log("> [I]12:00:00.000  downloaded file " + _line++ + " of 83 from http://127.0.0.1:8080/Android/Main/");
        _loop.RunFrame();
    }
}
