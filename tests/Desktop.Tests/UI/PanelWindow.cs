using System.Numerics;
using Desktop.Typesetting;
using Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Desktop.Tests.UI;

/// <summary>
/// The first scene in a real window (run under xvfb-run -a), drawn by the desktop renderer with a
/// fixed frame time, the mouse mapped through the renderer's screen-to-canvas transform, and
/// screenshots in a temporary folder, or in $PANEL_SCREENSHOTS when that is set.
/// </summary>
public sealed class PanelWindow : IDisposable
{
    public const string TopLayer = "GameStart/UIRoot/TopLayer";

    readonly TemporaryFolder _temp = new("panels-window-");
    readonly FontSet _fonts;
    Vector2? _mouse;
    bool _mouseDown;
    string? _shotPath;

    public PanelWindow()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        Shots = Environment.GetEnvironmentVariable("PANEL_SCREENSHOTS") is { Length: > 0 } d ? d : _temp["shots"];
        Directory.CreateDirectory(Shots);
        Application.Reset(_temp["data"], null);
        GameConsole.EchoToStandardStreams = false;
        SceneManager.Reset();
        UIEvents.Reset();
        SceneLoader.RegisterComponent("GameStart", () => new MissingComponent("GameStart"));
        SceneLoader.RegisterComponent("Rotate", () => new Rotate());
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "panels");
        Assert.True(Raylib.IsWindowReady(), "no window");
        _fonts = new FontSet(FontSet.ShippedFaces());
        Renderer = new Renderer(_fonts);
        Loop = new MainLoop(new FixedClock(1 / 60.0));
        Loop.InputPhase += () =>
        {
            if (_mouse is { } m)
                Pointer.Set(Renderer.ToCanvas(m), _mouseDown);
        };
        Loop.RenderPhase += () =>
        {
            Raylib.BeginDrawing();
            Renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (_shotPath is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Assert.True(Raylib.ExportImage(image, _shotPath));
                Raylib.UnloadImage(image);
                _shotPath = null;
            }
            Raylib.EndDrawing();
        };
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        GameMainUtils.GameMainModule = new GameMainModule();
    }

    public string Shots { get; }

    public Renderer Renderer { get; }

    public MainLoop Loop { get; }

    public void Dispose()
    {
        Loop.Dispose();
        Renderer.Dispose();
        _fonts.Dispose();
        Raylib.CloseWindow();
        SceneLoader.UnregisterComponent("GameStart");
        SceneLoader.UnregisterComponent("Rotate");
        SceneManager.Reset();
        UIEvents.Reset();
        GameMainUtils.GameMainModule = null;
        GameConsole.EchoToStandardStreams = true;
        _temp.Dispose();
    }

    public static GameObject Find(string path) => SceneManager.Find(TopLayer + "/" + path)!;

    /// <summary>Where a canvas point is on the screen.</summary>
    public Vector2 Screen(Vector2 canvas) => Renderer.Offset + canvas * Renderer.Scale;

    /// <summary>Presses and releases the left button at a screen point, one frame each.</summary>
    public void Click(Vector2 screen)
    {
        _mouse = screen;
        _mouseDown = true;
        Loop.RunFrame();
        _mouseDown = false;
        Loop.RunFrame();
    }

    /// <summary>Runs one frame and loads its screenshot (the caller unloads it).</summary>
    public Image Shoot(string name)
    {
        var path = Path.Combine(Shots, name);
        _shotPath = path;
        Loop.RunFrame();
        Assert.True(File.Exists(path));
        return Raylib.LoadImage(path);
    }

    public static RColor At(Image image, Vector2 p) => Raylib.GetImageColor(image, (int)p.X, (int)p.Y);

    public static bool Near(RColor c, byte r, byte g, byte b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    /// <summary>The progress panel bound and showing a download of 5 of 12 MB, 17 of 40 files.</summary>
    public static UILauncher ShowProgress()
    {
        var launcher = new UILauncher { UIGameObject = Find("UIUpdateChecker") };
        GameMainUtils.GameMainModule!.UpdateInfo = new UpdateInfo { totalSize = 12582912, totalSizeUpdate = 5242880, totalCount = 40, totalCountUpdate = 17 };
        launcher.ShowOrHideUpdateGroup(true);
        launcher.SetUpdateDataView();
        return launcher;
    }
}
