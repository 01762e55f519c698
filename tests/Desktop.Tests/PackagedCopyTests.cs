/*
 * Checks which folders DesktopBoot.RemoveStalePackagedCopies deletes, going by the process id in
 * each folder's name. Each test works in its own temporary directory, so real copies are not
 * touched.
 */
namespace Desktop.Tests;

public sealed class PackagedCopyTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("packaged-copies-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Copies_left_by_runs_no_longer_running_are_removed_and_live_ones_kept()
    {
        string Copy(string name)
        {
            var path = Path.Combine(_dir, name);
            Directory.CreateDirectory(Path.Combine(path, "Config"));
            File.WriteAllText(Path.Combine(path, "Config", "GameConfig.bytes"), "{}");
            return path;
        }
        // 2147483646 is far above the process ids that systems hand out, so this copy's run counts
        // as ended.
        var killed = Copy($"citygame-packaged-{int.MaxValue - 1}-0123abcd");
        var mine = Copy($"citygame-packaged-{Environment.ProcessId}-4567ef01");
        var odd = Copy("citygame-packaged-notapid");
        var other = Copy("something-else-1");

        // The result is the number of copies removed; only the first of the four qualifies.
        Assert.Equal(1, DesktopBoot.RemoveStalePackagedCopies(_dir));
        Assert.False(Directory.Exists(killed));
        Assert.True(Directory.Exists(mine));
        Assert.True(Directory.Exists(odd));
        Assert.True(Directory.Exists(other));
    }
}
