using Platform;

namespace Bridges.Tests.Dispatcher;

[Collection(BridgeState.Name)]
public sealed class VuvudirorUtilityTests
{
    public VuvudirorUtilityTests() => VuvudirorUtility.Drain();

    [Fact]
    public async Task Actions_queued_from_an_action_run_in_the_same_drain_and_from_another_thread_in_the_next()
    {
        var ran = new List<string>();
        using var queued = new ManualResetEventSlim();
        var other = new TaskCompletionSource();
        VuvudirorUtility.Dispatch(() =>
        {
            ran.Add("a");
            VuvudirorUtility.Dispatch(() => ran.Add("a2"));
            new Thread(() =>
            {
                VuvudirorUtility.Dispatch(() => ran.Add("other"));
                queued.Set();
                other.SetResult();
            }).Start();
            Assert.False(queued.Wait(100), "another thread must wait for the drain to end");
        });
        VuvudirorUtility.Dispatch(null!);
        VuvudirorUtility.Dispatch(() => ran.Add("b"));

        Assert.True(VuvudirorUtility.Drain());
        Assert.Equal(["a", "b", "a2"], ran);
        await other.Task.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(VuvudirorUtility.Drain());
        Assert.Equal(["a", "b", "a2", "other"], ran);
    }

    [Fact]
    public async Task An_action_that_raises_ends_the_drain_releases_the_lock_and_keeps_the_rest()
    {
        var ran = new List<string>();
        using var capture = new ConsoleCapture();
        VuvudirorUtility.Dispatch(() => ran.Add("first"));
        VuvudirorUtility.Dispatch(() => throw new InvalidOperationException("bad action"));
        VuvudirorUtility.Dispatch(() => ran.Add("after"));

        Assert.False(VuvudirorUtility.Drain());
        Assert.Equal(["first"], ran);
        Assert.Contains(capture.Texts(ConsoleLevel.Error), t => t.Contains("bad action", StringComparison.Ordinal));
        await Task.Run(() => VuvudirorUtility.Dispatch(() => ran.Add("late"))).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(2, VuvudirorUtility.QueuedCount);

        Assert.True(VuvudirorUtility.Drain());
        Assert.Equal(["first", "after", "late"], ran);
    }
}
