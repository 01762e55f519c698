/*
 * Checks that PlayerPrefs holds changes in memory until Save writes them to prefs.json, and that
 * damaged content or a null entry reads as missing.
 */
using Platform;

namespace Platform.Tests;

[Collection(PlatformState.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    readonly TemporaryFolder _temp = new("prefs-");

    public PlayerPrefsTests()
    {
        // Moves the application to this test's own folder before Reload drops values left by an
        // earlier test.
        Application.Reset(_dir);
        PlayerPrefs.Reload();
    }

    string _dir => _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Values_survive_a_restart_only_after_save()
    {
        PlayerPrefs.SetString("InstallUniqueID", "abc-1");
        PlayerPrefs.SetInt("cur_language", 40);
        // Plays the part of a restart: values that were not saved are gone.
        PlayerPrefs.Reload();
        Assert.False(PlayerPrefs.HasKey("InstallUniqueID"));

        PlayerPrefs.SetString("InstallUniqueID", "abc-1");
        PlayerPrefs.SetInt("cur_language", 40);
        PlayerPrefs.Save();
        PlayerPrefs.Reload();
        Assert.Equal("abc-1", PlayerPrefs.GetString("InstallUniqueID"));
        Assert.Equal(40, PlayerPrefs.GetInt("cur_language"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
    }

    [Fact]
    public void A_damaged_file_is_ignored_and_no_temporary_file_stays()
    {
        File.WriteAllText(PlayerPrefs.FilePath, "{ \"a\": ");
        Assert.Equal("", PlayerPrefs.GetString("a"));
        PlayerPrefs.SetString("a", "b");
        PlayerPrefs.Save();
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_null_value_in_the_file_reads_as_missing_and_the_other_keys_stay()
    {
        // The constructor's Reload ran before this write, yet 40 is found, so the file is read at
        // first use. The number is stored as a string, which GetInt parses.
        File.WriteAllText(PlayerPrefs.FilePath, """{ "InstallUniqueID": null, "cur_language": "40" }""");
        Assert.False(PlayerPrefs.HasKey("InstallUniqueID"));
        Assert.Equal("none", PlayerPrefs.GetString("InstallUniqueID", "none"));
        Assert.Equal(40, PlayerPrefs.GetInt("cur_language"));
    }
}
