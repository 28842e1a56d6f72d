/*
 * Checks the static helpers reached through the alias U, along with some extension methods and
 * rectangle conversions, against results worked out by hand. Tests that touch scenes, random
 * numbers, the screen or frames first create a VantorTestRuntime and dispose it at the end; frames
 * advance only when a test calls Step. The random tests then put a ScriptedRandom into
 * EngineRandom.Source, which replays the listed draws and records the bounds of each one, so the
 * result and the draws behind it can both be checked. That source is static state, so these tests
 * rely on the assembly running without parallelism.
 */
using System.Drawing;
using System.Numerics;
using Corvelan.Common.Serialization;
using Corvelan.Common.Utilities;
using Engine;
using Engine.Injection;
using R3;
using U = Corvelan.Common.Utilities.Utilities;

namespace Corvelan.Tests;

public class UtilitiesTests
{
    [Fact]
    public void The_dropdown_stream_gives_each_subscriber_the_current_index_before_any_change()
    {
        using var t = new VantorTestRuntime();
        t.Rt.Scenes.CreateScene("UI");
        var dropdown = new GameObject("D").AddComponent<Engine.UI.Dropdown>();
        dropdown.AddOptions(new[] { "a", "b", "c" });
        dropdown.SetValueWithoutNotify(1);
        var first = new List<int>();
        var second = new List<int>();
        // Subscribing delivers the current index at once, so first starts with the 1 that
        // SetValueWithoutNotify stored.
        var sub = dropdown.OnValueChangedAsObservable().Subscribe(first.Add);
        dropdown.Value = 2;
        using var sub2 = dropdown.OnValueChangedAsObservable().Subscribe(second.Add);
        // Ends the first subscription before the index goes to 0, so only second may receive that
        // change.
        sub.Dispose();
        dropdown.Value = 0;
        Assert.Equal(new[] { 1, 2 }, first);
        Assert.Equal(new[] { 2, 0 }, second);
    }

    /// <summary>
    /// The script holds the index drawn for position 0, then for position 1. With 2, 2 the list
    /// goes abc, cba (0 and 2 swapped), cab (1 and 2 swapped).
    /// </summary>
    [Theory]
    [InlineData(new[] { 2, 2 }, "cab")]
    [InlineData(new[] { 0, 1 }, "abc")]
    [InlineData(new[] { 1, 2 }, "bca")]
    [InlineData(new[] { 0, 2 }, "acb")]
    public void Fisher_Yates_swaps_each_position_with_a_draw_at_or_after_it(int[] script, string expected)
    {
        using var t = new VantorTestRuntime();
        var random = new ScriptedRandom(script);
        EngineRandom.Source = random;
        var list = new List<char> { 'a', 'b', 'c' };
        Assert.Same(list, U.Shuffle_FisherYates(list));
        Assert.Equal(expected, new string(list.ToArray()));
        // Bounds are the current position and the exclusive end of the list. Three elements need
        // two draws, because the last position has nothing left to swap with.
        Assert.Equal(new[] { (0, 3), (1, 3) }, random.Draws);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_zero_or_one_element_draws_nothing(int count)
    {
        using var t = new VantorTestRuntime();
        var random = new ScriptedRandom();
        EngineRandom.Source = random;
        var list = Enumerable.Range(0, count).ToList();
        U.Shuffle_FisherYates(list);
        Assert.Empty(random.Draws);
    }

    [Fact]
    public void Pop_moves_the_last_element_into_the_hole()
    {
        var list = new List<string> { "a", "b", "c", "d" };
        // Removing index 1 puts the last element, d, in its place, so the order of the rest is not
        // kept.
        Assert.Equal("b", U.Pop(list, 1));
        Assert.Equal(new[] { "a", "d", "c" }, list);
        // Index 2 is now the last element, so nothing has to move; afterwards the same index
        // equals the count and is out of range.
        Assert.Equal("c", U.Pop(list, 2));
        Assert.Equal(new[] { "a", "d" }, list);
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => U.Pop(list, 2));
    }

    [Fact]
    public void Random_picks_use_one_draw_over_the_whole_list()
    {
        using var t = new VantorTestRuntime();
        // One scripted draw for each call below: 2 picks c, 0 pops a and moves d into its place,
        // and 1 out of (0, 2) makes RandomBool false.
        var random = new ScriptedRandom(2, 0, 1);
        EngineRandom.Source = random;
        var list = new List<string> { "a", "b", "c", "d" };
        Assert.Equal("c", U.GetRandom(list));
        Assert.Equal(4, list.Count);
        Assert.Equal("a", U.PopRandom(list));
        Assert.Equal(new[] { "d", "b", "c" }, list);
        Assert.True(U.RandomBool() == false);
        Assert.Equal(new[] { (0, 4), (0, 4), (0, 2) }, random.Draws);
    }

    [Fact]
    public void TakeRandom_removes_only_what_is_read()
    {
        using var t = new VantorTestRuntime();
        EngineRandom.Source = new ScriptedRandom(0, 0);
        var list = new List<int> { 1, 2, 3, 4, 5 };
        var taken = U.TakeRandom(list, 2);
        // The call alone removes nothing; elements leave the list as the result is enumerated.
        Assert.Equal(5, list.Count);
        // Both draws are 0: the first takes 1 and moves 5 to the front, so the second takes 5.
        Assert.Equal(new[] { 1, 5 }, taken.ToArray());
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void Random_picks_on_an_empty_list_fail()
    {
        using var t = new VantorTestRuntime();
        var empty = new List<int>();
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => U.GetRandom(empty));
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => U.PopRandom(empty));
        // ToList forces the enumeration, without which the deferred removal would not run.
        Assert.ThrowsAny<ArgumentOutOfRangeException>(() => U.TakeRandom(empty, 1).ToList());
    }

    [Fact]
    public void SetScene_moves_a_rotated_scaled_object_to_the_root_of_the_context_scene_keeping_its_world_pose()
    {
        using var t = new VantorTestRuntime();
        var other = t.Rt.Scenes.CreateScene("Other");
        var target = t.Rt.Scenes.CreateScene("Target");
        var holder = new GameObject("Holder", target);
        holder.Transform.LocalPosition = new Vector3(5, -2, 1);
        holder.Transform.LocalRotation = MathUtil.Euler(new Vector3(0, 90, 0));
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var ctxObject = new GameObject("Context", target);
        // With false the context object keeps its local values and so takes on the holder's
        // offset, turn and scale. An object wrongly parented under it with its local values kept
        // would show a different world pose.
        ctxObject.Transform.SetParent(holder.Transform, false);
        var context = ctxObject.AddComponent<SceneContext>();

        var go = new GameObject("Made", other);
        go.Transform.LocalPosition = new Vector3(1, 2, 3);
        go.Transform.LocalRotation = MathUtil.Euler(new Vector3(10, 20, 30));
        go.Transform.LocalScale = new Vector3(0.5f, 1.5f, 3f);
        // Read before the move, since the properties afterwards describe the new placement.
        var (p, r, s) = (go.Transform.Position, go.Transform.Rotation, go.Transform.LossyScale);

        Assert.Same(go, go.SetScene(context));
        Assert.Same(target, go.Scene);
        Assert.Null(go.Transform.Parent);
        Assert.Contains(go, target.RootObjects);
        Assert.DoesNotContain(go, other.RootObjects);
        Assert.True(Vector3.Distance(p, go.Transform.Position) < 1e-4f);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(r, go.Transform.Rotation)) > 0.99999f);
        Assert.True(Vector3.Distance(s, go.Transform.LossyScale) < 1e-4f);
    }

    [Fact]
    public void Rectangles_convert_both_ways()
    {
        // The width of -4 puts the lower X edge at 10 - 4 = 6, while Width keeps its sign.
        SRectDouble r = new Rectangle(10, 20, -4, 6);
        Assert.Equal((6d, 20d, -4d, 6d), (r.MinX, r.MinY, r.Width, r.Height));
        var f = (RectangleF)new SRectDouble(0.1, 0.2, 0.3, 0.4);
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (f.X, f.Y, f.Width, f.Height));
    }

    [Fact]
    public void Small_helpers()
    {
        using var t = new VantorTestRuntime();
        Assert.Equal(new Vector2(1, 3), new Vector3(1, 2, 3).xz());
        Assert.False(((ReactiveProperty<int>?)null).TrySet(1));
        var p = new ReactiveProperty<int>(1);
        int notified = 0;
        // Skip(1) drops the value a ReactiveProperty emits on subscription, leaving only later
        // changes to count.
        p.Skip(1).Subscribe(_ => notified++);
        // Setting the value it already holds still returns true but notifies nobody, so the count
        // ends at 1.
        Assert.True(p.TrySet(1));
        Assert.True(p.TrySet(2));
        Assert.Equal(1, notified);
    }

    [Theory]
    // a phone with a notch at the top and a bar at the bottom: 1080 x 2340 with 2220 safe from y = 66
    [InlineData(1080, 2340, 0f, 66f, 1080f, 2220f)]
    [InlineData(720, 1280, 36f, 0f, 648f, 1280f)]
    public void The_safe_area_is_divided_by_the_screen_size_in_single_precision(int w, int h, float x, float y, float width, float height)
    {
        using var t = new VantorTestRuntime();
        t.Rt.Screen.SetSize(w, h);
        // The engine's type is written in full because the plain name RectangleF means the
        // System.Drawing one here.
        t.Rt.Screen.SetSafeArea(new Engine.Rendering.RectangleF(x, y, width, height));
        var area = U.GetNormalizedSafeArea();
        // widened from the float quotient, so 66 / 2340 is not the double 0.028205128205128206
        Assert.Equal(((double)(x / w), (double)(y / h), (double)(width / w), (double)(height / h)), (area.MinX, area.MinY, area.Width, area.Height));
        // Skipped for zero, where the float and double quotients are equal.
        if (y != 0) Assert.NotEqual((double)y / h, area.MinY);
    }

    [Fact]
    public void Without_a_safe_area_the_whole_screen_is_safe()
    {
        using var t = new VantorTestRuntime();
        t.Rt.Screen.SetSize(1080, 2340);
        var area = U.GetNormalizedSafeArea();
        Assert.Equal((0d, 0d, 1d, 1d), (area.MinX, area.MinY, area.Width, area.Height));
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_while_the_engine_runs()
    {
        using var t = new VantorTestRuntime();
        var parent = new GameObject("Parent");
        for (int i = 0; i < 3; i++) new GameObject("Child" + i).Transform.SetParent(parent.Transform);
        var lone = new GameObject("Lone");
        U.Destroy(lone);
        U.DestroyChildren(parent.Transform);
        // still there for the rest of the frame
        Assert.False(lone.IsDestroyed);
        Assert.Equal(3, parent.Transform.ChildCount);
        Assert.NotNull(GameObject.Find("Lone"));
        // Runs one whole frame, at the end of which the pending destructions are carried out.
        t.Step();
        Assert.True(lone.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(GameObject.Find("Lone"));
    }

    /// <summary>
    /// Requests the destruction in Update and records in LateUpdate of the same frame whether the
    /// target is still alive. Target must be set before the first step, since LateUpdate reads it
    /// without a null check.
    /// </summary>
    private sealed class DestroysInUpdate : Component
    {
        public GameObject? Target;
        public readonly List<string> Seen = new();
        protected override void Update() { if (Target != null) U.Destroy(Target); }
        protected override void LateUpdate() => Seen.Add(Target!.IsDestroyed ? "destroyed" : "alive");
    }

    [Fact]
    public void An_object_destroyed_in_an_update_lives_through_the_late_updates_of_that_frame()
    {
        using var t = new VantorTestRuntime();
        var probe = new GameObject("Probe").AddComponent<DestroysInUpdate>();
        probe.Target = new GameObject("Target");
        // A single step gives Seen exactly one entry, and the target is destroyed by the time Step
        // returns.
        t.Step();
        Assert.Equal(new[] { "alive" }, probe.Seen);
        Assert.True(probe.Target.IsDestroyed);
    }
}
