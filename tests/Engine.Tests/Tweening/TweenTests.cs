/*
 * Tests value tweens through getter and setter lambdas on a local variable, so the effect of each
 * frame can be read directly. Most tests step in units of `Dt`, read the value part-way, then
 * interrupt or finish the tween and check the callback and state flags. Time comes from the
 * runtime's scaled clock, which one test stops.
 */
using Engine.Audio;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Ten steps make up a 1 s tween, so five steps land on its midpoint.
    /// </summary>
    private const float Dt = 0.1f;

    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    public void A_value_tween_follows_its_ease_over_scaled_time_and_ends_exactly(Ease ease, float halfway)
    {
        using var t = new TestRuntime();
        float value = 0;
        bool completed = false;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetEase(ease).OnComplete(() => completed = true);
        t.Step(5, Dt);
        Assert.Equal(halfway * 10f, value, 3);
        Assert.False(completed);
        t.Step(5, Dt);
        // Exact, without a tolerance: adding 0.1 ten times is not exactly 1 in floats, so the
        // final value has to be the target itself.
        Assert.Equal(10f, value);
        Assert.True(completed);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_value_when_the_delay_ends()
    {
        using var t = new TestRuntime();
        float value = 1;
        Tweens.To(() => value, v => value = v, 0f, 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        t.Step(3, Dt);
        Assert.Equal(1f, value);
        // With the start read after the delay, half-way from 0.5 to 0 is 0.25. Had it been read at
        // creation, the tween would run from 1 and give 0.5.
        value = 0.5f; // changed during the delay
        t.Step(2, Dt);
        t.Step(5, Dt);
        Assert.Equal(0.25f, value, 3);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked()
    {
        using var t = new TestRuntime();
        float value = 0;
        int completions = 0;
        var a = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++);
        t.Step(3, Dt);
        a.Kill();
        float at = value;
        t.Step(10, Dt);
        Assert.Equal(at, value);
        Assert.Equal(0, completions);
        Assert.False(a.IsComplete);

        var b = Tweens.To(() => value, v => value = v, 5f, 1f).OnComplete(() => completions++);
        // No frame has run for `b`, so the jump to 5 and the callback both come from `Kill`
        // itself. The count of 1 also shows that `a` did not complete late.
        b.Kill(complete: true);
        Assert.Equal(5f, value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_linked_tween_dies_with_its_object_without_completing()
    {
        using var t = new TestRuntime();
        var go = new GameObject("owner");
        float value = 0;
        bool completed = false;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetLink(go).OnComplete(() => completed = true);
        t.Step(2, Dt);
        EngineObject.Destroy(go);
        float at = value;
        t.Step(20, Dt);
        Assert.Equal(at, value);
        Assert.False(completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Tweens_stand_still_at_time_scale_zero()
    {
        using var t = new TestRuntime();
        float value = 0;
        Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        t.Step(2, Dt);
        float at = value;
        Time.TimeScale = 0;
        t.Step(30, Dt);
        Assert.Equal(at, value);
        Time.TimeScale = 1;
        // The 0.2 s before the pause still count: with 1 s more the tween is past its end and sits
        // exactly on 1.
        t.Step(10, Dt);
        Assert.Equal(1f, value);
    }

    [Fact]
    public void A_volume_fade_moves_the_source_volume()
    {
        using var t = new TestRuntime();
        var src = new GameObject("s").AddComponent<AudioSource>();
        src.Volume = 1;
        var fade = src.FadeVolume(0f, 0.5f).SetEase(Ease.Linear);
        t.Step(2, Dt);
        // 0.2 s of a 0.5 s fade is 40 percent, so the volume is 1 - 0.4 = 0.6.
        Assert.Equal(0.6f, src.Volume, 3);
        t.Step(3, Dt);
        Assert.Equal(0f, src.Volume);
        Assert.True(fade.IsComplete);
        AudioSystem.Shutdown();
    }
}
