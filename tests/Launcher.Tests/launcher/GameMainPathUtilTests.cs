/*
 * Pins down how packaged and persistent file paths are put together, and which of the two
 * GetFileUrl picks. The expected strings are written out literally, because callers depend on the
 * exact separators and prefixes. The last test creates a real file under the persistent folder,
 * since the choice depends on the file's existence.
 */
using Platform;

namespace Launcher.Tests.launcher;

[Collection(LauncherState.Name)]
public sealed class GameMainPathUtilTests : LauncherStateTest
{
    /// <summary>
    /// The expected paths mix this with a literal "/", because some joins use the system's
    /// separator and others a fixed slash. On Windows the two differ, so they cannot be swapped
    /// freely.
    /// </summary>
    static readonly char Sep = Path.DirectorySeparatorChar;

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IPhone")]
    [InlineData(RuntimePlatform.WebGL, "WebGL")]
    [InlineData(RuntimePlatform.Desktop, "Android")]
    public void Platform_folder(RuntimePlatform platform, string folder)
    {
        // The folder follows the current platform setting; Desktop has no folder of its own and
        // shares Android's.
        Application.Platform = platform;
        Assert.Equal(folder, GameMainPathUtil.Platform);
    }

    [Fact]
    public void Packaged_paths_join_folder_and_asset_skipping_empty_parts()
    {
        Assert.Equal(PackagedDir + Sep + "a.txt", GameMainPathUtil.GetStreamingAssetsFilePath("a.txt"));
        Assert.Equal(PackagedDir + Sep + "a.txt", GameMainPathUtil.GetStreamingAssetsDataPath("a.txt", ""));
        Assert.Equal(PackagedDir, GameMainPathUtil.GetStreamingAssetsFilePath());
        // A folder that already ends in a slash gets no second separator: "Config/" and "x" give
        // "Config/x".
        Assert.Equal(PackagedDir + Sep + "Config/" + "x", GameMainPathUtil.GetStreamingAssetsFilePath("x", "Config/"));
        Assert.Equal(PackagedDir + Sep + "Config" + Sep + "GameConfig.bytes", GameMainPathUtil.GetEditorSavePath("GameConfig.bytes"));
    }

    [Fact]
    public void Persistent_paths_live_under_Android_and_may_carry_the_version()
    {
        Application.Version = "2.4.0";
        Assert.Equal(PersistentDir + "/Android/", GameMainPathUtil.PersistPath);
        Assert.Equal(PersistentDir + "/Android/Config", GameMainPathUtil.GetPresistentDataDirectoryPath("Config"));
        // The version becomes a folder between the given folder and the file, so copies from
        // different versions do not overwrite each other.
        Assert.Equal(PersistentDir + "/Android/Config" + Sep + "2.4.0" + Sep + "v.bytes", GameMainPathUtil.GetPersistentDataPath("v.bytes", "Config", true));
        Assert.Equal("file://" + PersistentDir + "/Android/v.bytes", GameMainPathUtil.GetPersistentFilePath("v.bytes"));
    }

    [Fact]
    public void GetFileUrl_prefers_the_saved_copy_as_a_file_url()
    {
        var packaged = PackagedDir + Sep + "Config" + Sep + "GameConfig.bytes";
        Assert.Equal(packaged, GameMainPathUtil.GetFileUrl("GameConfig.bytes", "Config"));
        Assert.False(GameMainPathUtil.CheckPersistentFileExsits("GameConfig.bytes", "Config"));

        var saved = PersistentDir + "/Android/Config" + Sep + "GameConfig.bytes";
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        File.WriteAllText(saved, "{}");
        Assert.True(GameMainPathUtil.CheckPersistentFileExsits("GameConfig.bytes", "Config"));
        Assert.Equal("file://" + saved, GameMainPathUtil.GetFileUrl("GameConfig.bytes", "Config"));

        // This flag overrides the search: the packaged path is returned although the saved copy
        // still exists.
        GameMainUtils.isLoadFromLocal = true;
        Assert.Equal(packaged, GameMainPathUtil.GetFileUrl("GameConfig.bytes", "Config"));
    }
}
