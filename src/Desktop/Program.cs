using System.Diagnostics;
using System.Numerics;
using Assembly = System.Reflection.Assembly;
using AssemblyName = System.Reflection.AssemblyName;
using System.Runtime.InteropServices;
using Platform;
using Desktop.Typesetting;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The desktop program: opens a window, loads the first scene, runs the main loop and draws the
/// user interface every frame. Exit codes: 0 done, 1 could not run (no display, bad scene,
/// screenshot not written), 2 bad flags, 3 "GameLaunch" not instantiated by the last frame (with
/// --require-launch).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        BootTrace.Begin();
        Options options;
        BootOptions boot;
        try
        {
            (boot, var rest) = BootOptions.Split(args);
            options = Options.Parse(rest);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("error: " + e.Message + ". " + Options.Usage + " " + BootOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage + " " + BootOptions.Usage);
            return 0;
        }
        if (boot.RequireLaunch && options.Frames is null)
        {
            Console.Error.WriteLine("error: --require-launch needs --frames N (the frame by which the game must have launched). " + Options.Usage + " " + BootOptions.Usage);
            return 2;
        }
        try
        {
            return Run(options, boot);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("error: " + OneLine(e));
            return 1;
        }
    }

    static string OneLine(Exception e) => (e.GetType().Name + ": " + e.Message).ReplaceLineEndings(" ");

    static int Run(Options options, BootOptions bootOptions)
    {
        if (DisplayMissing(out var why))
        {
            Console.Error.WriteLine("error: " + why);
            return 1;
        }
        if (options.DataDir is not null)
        {
            Directory.CreateDirectory(options.DataDir);
            Application.PersistentDataPath = options.DataDir;
        }
        RegisterGameAssemblies();
        // The text rules' library takes a tenth of a second to load: it loads while the boot gets ready.
        UnicodeRules.Preload();
        // The first scene ships with the program, and the boot points the packaged assets at the
        // deployment's: take its path first. Read it after the boot has registered its behaviours,
        // which the scene's objects are made with when it is read (the play mode among them).
        var scenePath = options.ScenePath ?? SceneLoader.FirstScenePath;
        // Opening the window holds the main thread a while: the boot's preparation (the deployment's
        // packaged copy, its server, the Android side) and compiling the first code run meanwhile.
        CodeWarmUp.Start();
        var preparing = new BackgroundStart<DesktopBoot>("boot preparation", () =>
        {
            var prepared = DesktopBoot.Prepare(bootOptions);
            prepared.WarmUpServer();
            // The boot asks for it in its first frame, and the first hash loads the system's crypto library (about 10 ms).
            _ = SystemInfo.DeviceUniqueIdentifier;
            return prepared;
        });
        // Reading the faces and drawing the icon need no window: they are done meanwhile too.
        var fontsLoading = new BackgroundStart<FontSet>("fonts", LoadFonts);
        var iconDrawing = new BackgroundStart<byte[][]>("window icon", WindowIcon.AllSizes);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Opened hidden and shown once it has its size for the monitor.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        BootTrace.Mark("window opening");
        Raylib.InitWindow(WindowPlacement.MinWidth, WindowPlacement.MinHeight, "CityGame " + Application.Version);
        BootTrace.Mark("window open");
        using var boot = preparing.Collect();
        using var fonts = fontsLoading.Collect();
        var icon = iconDrawing.Collect();
        BootTrace.Mark("fonts loaded");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: cannot open a window (no usable display or OpenGL driver)");
            return 1;
        }
        try
        {
            var scene = SceneLoader.LoadFile(scenePath);
            WindowPlacement.Apply(icon);
            GameConsole.Log($"Window: {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}");
            Raylib.SetTargetFPS(60);
            Raylib.SetExitKey(KeyboardKey.Null);
            GraphicsFacts.Fill();
            GameConsole.Log($"Graphics: {SystemInfo.GraphicsDeviceName} ({SystemInfo.GraphicsDeviceVendor}), {SystemInfo.GraphicsDeviceVersion}");
            return RunWindow(options, bootOptions, scene, fonts);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// The shipped faces, and one text laid out and drawn with them, which the libraries behind them
    /// take some time over the first time: so the first frame does not.
    /// </summary>
    static FontSet LoadFonts()
    {
        var fonts = new FontSet(FontSet.ShippedFaces());
        using var layout = new TextLayout(fonts);
        using var cache = new TextCache(layout);
        cache.Get(null, "Loading 0% 加载", 24, 512, 64, TextAlignment.Center, TextVerticalAlignment.Middle, 1);
        return fonts;
    }

    static int RunWindow(Options options, BootOptions bootOptions, SceneAsset scene, FontSet fonts)
    {
        using var renderer = new Renderer(fonts);
        using var loop = new MainLoop(options.FixedDelta is { } d ? new FixedClock(d) : new RealClock());
        Resources.Register("Default_Asset", new RenderPipelineAsset("Default_Asset"));
        SceneManager.LoadScene(scene);
        BootTrace.Mark("first scene loaded");

        // CITYGAME_SKIP_DRAW=1 builds every frame but draws nothing: the difference in CPU time is the graphics driver's.
        bool graphics = Environment.GetEnvironmentVariable("CITYGAME_SKIP_DRAW") != "1";
        bool screenshotNow = false;
        long frameStart = 0;
        string? screenshotError = null;
        var autoTap = new AutoTap(bootOptions.AutoConfirm, bootOptions.AutoRetry);
        loop.InputPhase += () =>
        {
            ReadInput(renderer);
            autoTap.Input();
        };
        loop.RenderPhase += () =>
        {
            long renderStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            try
            {
                renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), graphics);
                if (screenshotNow)
                    screenshotError = SaveScreenshot(options.Screenshot!);
            }
            finally
            {
                // The frame's work ends here: ending the drawing waits for the display's next frame.
                if (BootTrace.On)
                    BootTrace.Frame(Stopwatch.GetTimestamp() - frameStart, Stopwatch.GetTimestamp() - renderStart);
                Raylib.EndDrawing();
            }
        };

        int frames = 0;
        while (true)
        {
            bool closing = Raylib.WindowShouldClose() || Application.IsQuitRequested;
            bool last = closing || (options.Frames is { } n && frames + 1 >= n);
            screenshotNow = last && options.Screenshot is not null;
            if (closing && !screenshotNow)
                break;
            frameStart = Stopwatch.GetTimestamp();
            loop.RunFrame();
            frames++;
            if (last)
                break;
        }
        bool launched = Launched;
        var stand = launched ? "" : BootStand();
        SceneManager.Reset();
        if (screenshotError is not null)
        {
            Console.Error.WriteLine("error: " + screenshotError);
            return 1;
        }
        if (bootOptions.RequireLaunch)
        {
            if (!launched)
            {
                GameConsole.LogError($"--require-launch: \"GameLaunch\" was not instantiated by frame {frames}; the boot stands at {stand}");
                return 3;
            }
            GameConsole.Log($"--require-launch: \"GameLaunch\" was instantiated by frame {frames}");
        }
        return 0;
    }

    static bool Launched => GameMainUtils.GameMainModule?.IsRuning == true;

    /// <summary>Where the boot stands, for one line: its step, and the dialog that is up.</summary>
    static string BootStand()
    {
        var where = "the " + BootStep.Current + " step" + (BootStep.CurrentFailed ? ", which failed" : "");
        if (!UINoticeTip.IsShowing)
            return where;
        var dialog = SceneManager.Find(AutoTap.DialogPath);
        string Part(string path) => dialog?.Find<Text>(path)?.Value.ReplaceLineEndings(" ") ?? "";
        return where + $", with the dialog \"{Part("BgRoot/BgParent/WinTitle")}\" up (\"{Part("ContentRoot/NoticeInfo")}\")";
    }

    static void ReadInput(Renderer renderer)
    {
        var p = renderer.ToCanvas(Raylib.GetMousePosition());
        var size = FirstCanvas()?.ReferenceResolution ?? new Vector2(720, 1280);
        if (Raylib.IsWindowFocused() && p.X >= 0 && p.Y >= 0 && p.X < size.X && p.Y < size.Y)
            Pointer.Set(p, Raylib.IsMouseButtonDown(MouseButton.Left));
        else
            Pointer.Leave();
        WebViewDrawing.ScrollUnderPointer(Raylib.GetMouseWheelMove());
        Raylib.SetMouseCursor(UIEvents.HitTest(Pointer.Position) is not null && Pointer.IsPresent ? MouseCursor.PointingHand : MouseCursor.Default);
        if (Raylib.IsKeyPressed(KeyboardKey.F1))
        {
            var reporter = SceneManager.Find("GameStart/Reporter");
            reporter?.SetActive(!reporter.ActiveSelf);
        }
    }

    /// <summary>The first canvas in scene order (inactive objects too), found without allocating: this runs every frame.</summary>
    static Canvas? FirstCanvas()
    {
        var roots = SceneManager.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            if (roots[i].GetComponentInChildren<Canvas>() is { } canvas)
                return canvas;
        }
        return null;
    }

    static string? SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                return Raylib.ExportImage(image, full) ? null : "cannot write the screenshot " + full;
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return "cannot write the screenshot " + path + ": " + e.Message;
        }
    }

    /// <summary>
    /// On Linux and the BSDs a window needs an X11 or Wayland display. An X11 display is tried
    /// before the window library sees it, which would otherwise end the process on an unreachable one.
    /// </summary>
    static bool DisplayMissing(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            return false;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
        {
            if (!string.IsNullOrEmpty(wayland))
                return false;
            why = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (on a machine without a screen run under xvfb-run -a)";
            return true;
        }
        if (X11DisplayReachable() == false)
        {
            why = $"cannot connect to the X display \"{x11}\" (on a machine without a screen run under xvfb-run -a)";
            return true;
        }
        return false;
    }

    /// <summary>Whether the X server named by DISPLAY accepts a connection; null when the X library is not there.</summary>
    static unsafe bool? X11DisplayReachable()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return null;
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0)
                return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }

    /// <summary>Lets scene files name the behaviours of the game's own libraries (e.g. the launcher's).</summary>
    static void RegisterGameAssemblies()
    {
        foreach (var name in new[] { "Launcher", "Bridges", "Foundation" })
        {
            try
            {
                SceneLoader.RegisterAssembly(Assembly.Load(new AssemblyName(name)));
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                GameConsole.LogWarning($"Library {name} not loaded: {e.Message}");
            }
        }
    }
}
