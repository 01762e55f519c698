using System.Numerics;
using Platform;
using TestSupport.UI;

namespace Launcher.Tests.UI;

/// <summary>The first scene loaded from its packaged file, a main loop at 60 frames a second and an English and Chinese game configuration.</summary>
public abstract class PanelSceneTest : LauncherStateTest
{
    public const string TopLayer = "GameStart/UIRoot/TopLayer";
    protected readonly MainLoop Loop;

    protected PanelSceneTest()
    {
        Loop = new MainLoop(new FixedClock(1 / 60.0));
        LoadPlaceholderFirstScene();
        GameMainUtils.GameMainModule = new GameMainModule();
        GameMainUtils.GameMainModule.InitGameConfig("""
            {"GameConfigInfo": {
              "English": {"Updateing": "Downloading", "MaskText": "Tap outside to close"},
              "ChineseSimplified": {"Updateing": "正在下载", "MaskText": "点击空白处关闭"}}}
            """);
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageEnglish;
    }

    protected static GameObject Panel(string name) => SceneManager.Find(TopLayer + "/" + name)!;

    /// <summary>Presses and releases the pointer at the centre of <paramref name="obj"/>, one frame each.</summary>
    protected void Tap(GameObject obj) => TapAt(PlayerPointer.Centre(obj));

    protected void TapAt(Vector2 p) => PlayerPointer.TapAt(Loop, p);

    public override void Dispose()
    {
        Loop.Dispose();
        base.Dispose();
    }
}
