/*
 * Pins down how game objects, components and transforms behave together. `Probe` records its
 * callbacks in call order, and the lifecycle, activation and focus tests compare that list after
 * stepping frames or switching objects on and off. The transform tests check poses against
 * hand-computed vectors through `AssertNear`. The Euler tests need no runtime, since they only
 * call `MathUtil`; the others create a `TestRuntime` before their first object.
 */
using System.Numerics;

namespace Engine.Tests;

public class SceneGraphTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// One list for all callbacks, so a test can check their order across kinds and not just
        /// how often each ran.
        /// </summary>
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("awake");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void Start() => Calls.Add("start");
        protected override void Update() => Calls.Add("update");
        protected override void LateUpdate() => Calls.Add("late");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
        protected override void OnApplicationFocus(bool f) => Calls.Add("focus:" + f);
    }

    [Fact]
    public void Component_lifecycle_runs_in_order_and_destroy_cancels_its_token()
    {
        using var t = new TestRuntime();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Taken while the component is alive, so the test can see destruction cancel a token that
        // was handed out earlier.
        var token = p.DestroyCancellationToken;
        t.Step();
        t.Step();
        EngineObject.Destroy(go);
        // Two steps give two update/late pairs but a single start. The last two entries are
        // present before another step runs, so `Destroy` acts at once here.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "update", "late", "disable", "destroy" }, p.Calls);
        Assert.True(token.IsCancellationRequested);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        t.Step();
        // A further frame must add nothing to the nine calls already recorded.
        Assert.Equal(9, p.Calls.Count);
    }

    [Fact]
    public void Inactive_parent_hides_children_from_search_and_updates()
    {
        using var t = new TestRuntime();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // Added while the parent is still active, so the probe has already woken; what follows
        // tests hiding a live component, not a sleeping one.
        var p = child.AddComponent<Probe>();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag stays true. Only the combined state changes, which is why
        // reactivating the parent is enough to make the child findable again.
        Assert.True(child.ActiveSelf);
        Assert.Null(GameObject.Find("child"));
        Assert.Empty(GameObject.FindObjectsByType<Probe>());
        Assert.Single(GameObject.FindObjectsByType<Probe>(includeInactive: true));
        t.Step();
        Assert.DoesNotContain("update", p.Calls);
        parent.SetActive(true);
        Assert.Same(child, GameObject.Find("child"));
    }

    [Fact]
    public void Deactivating_an_object_disables_its_own_components_and_its_active_children_once()
    {
        using var t = new TestRuntime();
        var parent = new GameObject("parent");
        var own = parent.AddComponent<Probe>();
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        var idle = new GameObject("idle");
        idle.Transform.SetParent(parent.Transform);
        // Switched off before its probe is added, so that probe has had no chance to wake. When
        // the parent comes back, this object's own flag still holds it inactive, and its call list
        // stays empty.
        idle.SetActive(false);
        var q = idle.AddComponent<Probe>();

        parent.SetActive(false);
        parent.SetActive(true);

        // Exact sequences catch a double notification, for instance if a component were reached
        // once through its own object and again through its parent. No frame is stepped, so start
        // and update play no part.
        Assert.Equal(new[] { "awake", "enable", "disable", "enable" }, own.Calls.Where(c => c is "awake" or "enable" or "disable"));
        Assert.Equal(new[] { "awake", "enable", "disable", "enable" }, p.Calls.Where(c => c is "awake" or "enable" or "disable"));
        Assert.Empty(q.Calls);
    }

    [Fact]
    public void Component_added_to_inactive_object_wakes_when_it_activates()
    {
        using var t = new TestRuntime();
        var go = new GameObject("x");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        // Even awake is held back while the object is inactive; activation then delivers awake and
        // enable together, without waiting for a frame.
        Assert.Empty(p.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "awake", "enable" }, p.Calls);
    }

    [Fact]
    public void Focus_is_broadcast_only_on_transitions()
    {
        using var t = new TestRuntime();
        var p = new GameObject("x").AddComponent<Probe>();
        // Changes nothing, because the application already counts as focused at this point. Of the
        // four calls only the second and the fourth switch the state, which leaves two entries.
        t.Rt.Application.SetFocus(true);
        t.Rt.Application.SetFocus(false);
        t.Rt.Application.SetFocus(false);
        t.Rt.Application.SetFocus(true);
        Assert.Equal(new[] { "focus:False", "focus:True" }, p.Calls.Where(c => c.StartsWith("focus")));
    }

    /// <summary>
    /// Covers zero, a mixed turn, negative angles, a pitch close to the 90 degree pole, and yaw and
    /// roll beyond 180.
    /// </summary>
    public static TheoryData<float, float, float> EulerCases => new()
    {
        { 0, 0, 0 }, { 10, 20, 30 }, { -45, 170, 5 }, { 89, 0, 0 }, { 30, 270, 350 }, { -10, -90, 45 },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_round_trip_in_z_x_y_order(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        var back = MathUtil.Euler(e);
        // Compares rotations, not angles, because different Euler triples can describe the same
        // turn. `Abs` is needed since q and -q are the same rotation. A dot product of 0.99999
        // allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e}");
        // Reported angles are wrapped to 0 up to just below 360, so an input of -45 comes back as
        // 315.
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.9999f);
        // Z is applied first, then X, then Y
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathUtil.Deg2Rad)
                     * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathUtil.Deg2Rad);
        Assert.True(MathF.Abs(Quaternion.Dot(q, expected)) > 0.99999f);
    }

    [Fact]
    public void Euler_pitch_is_reported_within_plus_minus_90_before_wrapping()
    {
        // A pitch of -30 lies within plus or minus 90, so it is kept and only wrapped: -30 + 360 =
        // 330.
        var e = MathUtil.ToEuler(MathUtil.Euler(-30, 0, 0));
        Assert.Equal(330f, e.X, 3);
        e = MathUtil.ToEuler(MathUtil.Euler(120, 0, 0)); // same as pitch 60 with yaw and roll 180
        Assert.Equal(60f, e.X, 3);
        Assert.Equal(180f, e.Y, 3);
        Assert.Equal(180f, e.Z, 3);
    }

    [Fact]
    public void SetParent_keeps_world_pose_or_local_pose()
    {
        using var t = new TestRuntime();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(1, 2, 3);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.Position = new Vector3(5, 0, 0);
        // Keeping the world pose means the local values are recomputed. The child has world scale
        // 1 under a parent scaled by 2, so its local scale becomes 0.5.
        child.SetParent(parent, worldPositionStays: true);
        AssertNear(new Vector3(5, 0, 0), child.Position);
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);

        var other = new GameObject("o").Transform;
        other.LocalPosition = new Vector3(1, 0, 0);
        // Here the local values stay and the world pose changes instead: (1, 0, 0) is scaled to
        // (2, 0, 0), turned to (0, 0, -2), then moved by (1, 2, 3).
        other.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(1, 0, 0), other.LocalPosition);
        // +X rotated 90° about Y points to -Z; scaled by 2 and offset by the parent
        AssertNear(new Vector3(1, 2, 1), other.Position);
    }

    [Fact]
    public void Transform_forward_follows_yaw_in_left_handed_world()
    {
        using var t = new TestRuntime();
        var tr = new GameObject("t").Transform;
        // With +Z as forward, a yaw of +90 turns it to +X; a sign error in the handedness would
        // give -X.
        tr.EulerAngles = new Vector3(0, 90, 0);
        AssertNear(new Vector3(1, 0, 0), tr.Forward);
        tr.LookAt(new Vector3(0, 0, -10));
        AssertNear(new Vector3(0, 0, -1), tr.Forward);
    }

    [Fact]
    public void Template_instantiates_fresh_copies_with_template_pose_as_local_pose()
    {
        using var t = new TestRuntime();
        // The callback builds the content on the root it is handed and runs for an instantiation,
        // so the copies do not share a `Head` or a `Probe`.
        var template = new ObjectTemplate("Avatar", root =>
        {
            root.Transform.LocalPosition = new Vector3(0, 1, 0);
            var head = new GameObject("Head");
            head.Transform.SetParent(root.Transform, false);
            head.AddComponent<Probe>();
        });
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        var a = template.Instantiate(parent);
        // The second way to instantiate. `NotSame` below shows that the two calls give separate
        // objects.
        var b = GameObject.Instantiate(template, parent);
        Assert.NotSame(a, b);
        AssertNear(new Vector3(0, 1, 0), a.Transform.LocalPosition);
        // The template's (0, 1, 0) is kept as a local offset, so under the parent at (10, 0, 0)
        // the copy lands at (10, 1, 0).
        AssertNear(new Vector3(10, 1, 0), a.Transform.Position);
        Assert.NotNull(a.Transform.Find("Head")!.GameObject.GetComponent<Probe>());
        // A single awake and enable: this copy's probe was not woken a second time when `b` was
        // made.
        Assert.Equal(new[] { "awake", "enable" }, a.Transform.Find("Head")!.GameObject.GetComponent<Probe>()!.Calls);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // An absolute tolerance of 0.0001 units absorbs rounding in the quaternion maths; exact
        // equality would fail on harmless noise.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
