/*
 * Checks the values and completion callbacks of tweens by stepping the loop in 1/60 s frames, so
 * progress after a number of frames is known in advance. A tween reports through its setter while
 * the loop runs and follows Time.TimeScale.
 */
namespace Platform.Tests.Loop;

[Collection(PlatformState.Name)]
public sealed class TweenTests : LoopFixture
{
    [Fact]
    public void A_tween_moves_linearly_and_completes_once_after_its_duration()
    {
        float value = 0.3f;
        int completions = 0;
        Tween.Float(0.3f, 0.4f, 0.1f, v => value = v, () => completions++);
        Loop.RunFrames(3);
        // Three of six frames are half the way from 0.3 to 0.4.
        Assert.Equal(0.35f, value, 4);
        Assert.Equal(0, completions);
        Loop.RunFrames(3);
        // Compared without tolerance: the last step must deliver the end value itself, free of
        // rounding.
        Assert.Equal(0.4f, value);
        Assert.Equal(1, completions);
        Loop.RunFrames(3);
        Assert.Equal(1, completions);
        Assert.Equal(0, Loop.ActiveTweenCount);
    }

    [Fact]
    public void Kill_stops_the_tween_where_it_is_and_drops_its_completion()
    {
        float value = 0;
        bool completed = false;
        var t = Tween.Float(0, 1, 0.1f, v => value = v).OnComplete(() => completed = true);
        Loop.RunFrames(2);
        t.Kill();
        float at = value;
        Loop.RunFrames(10);
        Assert.False(completed);
        Assert.Equal(at, value);
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Tweens_follow_the_time_scale_and_a_zero_duration_ends_at_the_next_frame()
    {
        float value = 0;
        Time.TimeScale = 0;
        Tween.Float(0, 1, 0.1f, v => value = v);
        Loop.RunFrames(10);
        Assert.Equal(0, value);
        Time.TimeScale = 2;
        // At scale 2, three frames make 6/60 s, the whole duration.
        Loop.RunFrames(3);
        Assert.Equal(1, value);

        bool done = false;
        Tween.Float(0, 1, 0, _ => { }, () => done = true);
        // Even a zero duration does not complete inside the call that creates it.
        Assert.False(done);
        Loop.RunFrame();
        Assert.True(done);
    }
}
