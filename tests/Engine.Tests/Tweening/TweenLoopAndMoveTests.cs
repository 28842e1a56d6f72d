/*
 * Drives tweens with hand-picked frame lengths and compares the resulting values and poses with
 * hand-computed ones. A tween does not move until `Step` runs, and one long step may cross delays,
 * loop ends and the finish. Linear easing is set where a midpoint is checked, so that expected
 * values follow from simple proportion.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Back-and-forth loops, float tweens with a callback, world moves and turns.</summary>
public class TweenLoopAndMoveTests
{
    [Fact]
    public void An_endless_back_and_forth_float_rises_falls_and_never_completes_after_its_delay()
    {
        using var t = new TestRuntime();
        var seen = new List<float>();
        var tween = Tweens.Float(0.2f, 0.4f, 2f, seen.Add).SetEase(Ease.Linear).SetDelay(0.5f).SetLoops(-1, LoopType.Yoyo);
        // 0.25 s is only half of the delay, and the callback must not even report the start value
        // yet.
        t.Step(1, 0.25f);
        Assert.Empty(seen);
        float At(float dt) { t.Step(1, dt); return seen[^1]; }
        // 1 s has passed in total, 0.5 s of it after the delay: 0.2 + 0.2 * 0.5 / 2 = 0.25.
        Assert.Equal(0.25f, At(0.75f), 4);  // 0.5 s into the first run
        Assert.Equal(0.4f, At(1.5f), 4);    // end of the rise
        Assert.Equal(0.3f, At(1f), 4);      // half-way back
        Assert.Equal(0.2f, At(1f), 4);      // back at the start
        // 25 s after the delay is 12.5 runs of 2 s. Run 12 counts from zero, is even and so rises,
        // and its midpoint is 0.3.
        Assert.Equal(0.3f, At(21f), 4);     // ten runs later, rising again
        Assert.True(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void A_counted_back_and_forth_loop_completes_where_it_started()
    {
        using var t = new TestRuntime();
        float value = 0f;
        bool done = false;
        Tweens.Float(0f, 1f, 1f, v => value = v).SetLoops(2, LoopType.Yoyo).OnComplete(() => done = true);
        // A single step covers both 1 s runs and 0.5 s more. The value must still end exactly at
        // the start, not at the overshoot.
        t.Step(1, 2.5f);
        Assert.True(done);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Default_ease_is_applied_unless_one_is_set()
    {
        using var t = new TestRuntime();
        float value = 0f;
        Tweens.Float(0f, 1f, 1f, v => value = v);
        t.Step(1, 0.5f);
        // Compared with the curve itself, so the test still holds if the default ease is changed.
        Assert.Equal(EaseCurves.Evaluate(Tweens.DefaultEase, 0.5f), value, 5);
    }

    [Fact]
    public void Move_and_rotate_work_in_world_space_under_a_moved_parent()
    {
        using var t = new TestRuntime();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        // The child starts at world (5, 0, 0) through its parent. Half-way to (1, 2, 3) is (3, 1,
        // 1.5); treating the target as local would end at (6, 2, 3).
        child.Transform.MoveTo(new Vector3(1, 2, 3), 1f).SetEase(Ease.Linear);
        t.Step(1, 0.5f);
        Assert.True(Vector3.Distance(new Vector3(3, 1, 1.5f), child.Transform.Position) < 1e-4f);
        t.Step(1, 0.6f);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), child.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void A_turn_takes_the_shortest_way_across_zero()
    {
        using var t = new TestRuntime();
        var go = new GameObject("turning");
        go.Transform.Rotation = MathUtil.Euler(0, 350, 0);
        go.Transform.RotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        t.Step(1, 0.5f);
        // From 350 to 10 the short way is 20 degrees, with its middle at 0. The long way round
        // would be at 180 here, where the dot product is 0.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, go.Transform.Rotation)) > 0.99999f, $"half-way at {go.Transform.EulerAngles}");
    }

    [Fact]
    public void Kill_stops_without_completing_and_a_destroyed_link_kills()
    {
        using var t = new TestRuntime();
        var go = new GameObject("moving");
        bool completed = false;
        var move = go.Transform.MoveTo(Vector3.One, 1f).OnComplete(() => completed = true);
        t.Step(1, 0.5f);
        var at = go.Transform.Position;
        move.Kill();
        t.Step(1, 1f);
        Assert.Equal(at, go.Transform.Position);
        Assert.False(completed);

        var linked = new GameObject("link");
        float last = -1f;
        var loop = Tweens.Float(0, 1, 1, v => last = v).SetLoops(-1, LoopType.Yoyo).SetLink(linked);
        t.Step(1, 0.3f);
        EngineObject.Destroy(linked);
        // Two frames give the loop time to notice its destroyed link; the value is then sampled
        // and must hold through one more frame.
        t.Step(2, 0.3f);
        float after = last;
        t.Step(1, 0.3f);
        Assert.Equal(after, last);
        Assert.False(loop.IsActive);
    }
}
