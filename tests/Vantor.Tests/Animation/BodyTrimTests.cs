/*
 * Checks the components that feed the body-trim shader: one prepares a mesh, the others write
 * material properties. BodyTrimMeshModifier is configured with a renderer, a source mesh and a
 * neck transform, and Modify then puts a changed copy on the renderer. BodyTrimSetter writes fixed
 * values when validated, and BodyTrimTween moves three properties back and forth until its object
 * is destroyed. The material tests use the trim shader itself and read the results back with
 * GetFloat, stepping the runtime where time matters.
 */
using System.Numerics;
using Corvelan.Common.BodyTrim;
using Engine;
using Engine.Rendering;
using Engine.Tweening;

namespace Corvelan.Tests.Animation;

/// <summary>The body-trimming components: neck data on a mesh copy, fixed values, back-and-forth values.</summary>
public class BodyTrimTests
{
    [Fact]
    public void The_modifier_writes_neck_data_into_uv_channel_2_of_a_named_copy()
    {
        using var t = new VantorTestRuntime();
        t.Rt.Scenes.SetActiveScene(t.Rt.Scenes.CreateScene("Trim"));
        var source = new Mesh { Name = "Body" };
        source.Vertices = new[] { new Vector3(0.2f, 0.1f, 1.7f), new Vector3(0, 0, 1.5f) };
        source.SetUVs(0, new[] { new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f) });
        var neck = new GameObject("Neck");
        neck.Transform.Position = new Vector3(0, 1.5f, 0);
        // A mesh authored z-up, turned upright by its node as such meshes come into the y-up world.
        var avatar = new GameObject("Avatar");
        avatar.Transform.Rotation = MathUtil.Euler(-90, 0, 0);
        var renderer = avatar.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = source;
        var modifier = avatar.AddComponent<BodyTrimMeshModifier>();
        modifier.Configure(renderer, source, neck.Transform);

        var copy = modifier.Modify()!;
        Assert.Same(copy, renderer.SharedMesh);
        Assert.Equal("Body_WithNeckUV", copy.Name);
        var uv = new List<Vector4>();
        copy.GetUVs(2, uv);
        // Turned upright, the first vertex lies 0.2 above the neck, 0.2 beside it and 0.1 away in
        // depth. The first component is the distance, the root of 0.04 + 0.04 + 0.01, which is
        // 0.3; the next two are the sideways and height offsets, and the last stays 0.
        Assert.True(Vector4.Distance(new Vector4(0.3f, 0.2f, 0.2f, 0f), uv[0]) < 1e-5f, $"stored {uv[0]}");
        // This vertex coincides with the neck once turned upright, so its distance and offsets are
        // all 0.
        Assert.True(Vector4.Distance(new Vector4(0f, 0f, 0f, 0f), uv[1]) < 1e-5f);

        // A mesh can be shared by several renderers, so Modify must leave the source alone: its
        // name, vertices and empty channel 2 stay, while the copy still carries channel 0.
        Assert.Equal("Body", source.Name);
        Assert.Equal(new Vector3(0.2f, 0.1f, 1.7f), source.Vertices[0]);
        var sourceUv2 = new List<Vector4>();
        source.GetUVs(2, sourceUv2);
        Assert.Empty(sourceUv2);
        Assert.Equal(source.UV, copy.UV);
    }

    [Fact]
    public void The_setter_writes_its_four_values_into_every_material()
    {
        using var t = new VantorTestRuntime();
        var shader = Shader.Find(BodyTrimShader.Name)!;
        var a = new Material(shader);
        var b = new Material(shader);
        var go = new GameObject("Setter", t.Rt.Scenes.CreateScene("Trim"));
        var setter = go.AddComponent<BodyTrimSetter>();
        (setter._maxDistBody, setter._maxDistArms, setter._maxXLeftArm, setter._minXRightArm) = (0.5f, 0.4f, 0.3f, -0.3f);
        setter._materials.AddRange(new[] { a, b });
        // The fields are filled after the component was added, so the callback is called by hand
        // to push them. Four different values would reveal a swapped property.
        setter.OnValidate();
        foreach (var m in new[] { a, b })
            Assert.Equal((0.5f, 0.4f, 0.3f, -0.3f), (m.GetFloat("_MaxDistBody"), m.GetFloat("_MaxDistArms"), m.GetFloat("_MaxXLeftArm"), m.GetFloat("_MinXRightArm")));
    }

    /// <summary>
    /// The inputs are set after AddComponent, which works because the tweens start no earlier than
    /// the next step.
    /// </summary>
    private static BodyTrimTween Tweening(VantorTestRuntime t, Material m, Action<BodyTrimTween> set)
    {
        var go = new GameObject("Tween", t.Rt.Scenes.CreateScene("Trim"));
        var tween = go.AddComponent<BodyTrimTween>();
        tween._materials.Add(m);
        set(tween);
        return tween;
    }

    [Fact]
    public void The_tween_rises_and_falls_between_its_ends_after_the_delay_until_the_object_goes()
    {
        using var t = new VantorTestRuntime();
        var m = new Material(Shader.Find(BodyTrimShader.Name)!);
        // 9 lies outside the range of 0.2 to 0.4, so reading it back during the delay shows that
        // From is not written early.
        m.SetFloat("_MaxDistBody", 9f);
        var tween = Tweening(t, m, c =>
        {
            c._maxDistBody = new BodyTrimTweenInput { From = 0.2f, To = 0.4f, Duration = 2f, Delay = 1f, Ease = Ease.Linear, PropertyName = "_MaxDistBody" };
            c._maxXLeftArm = new BodyTrimTweenInput { From = 0f, To = 1f, Duration = 1f, PropertyName = "_MaxXLeftArm" };
            c._minXRightArm = new BodyTrimTweenInput { From = 0f, To = -1f, Duration = 1f, PropertyName = "_MinXRightArm" };
        });
        t.Rt.Step(1, 0.5f);
        Assert.Equal(9f, m.GetFloat("_MaxDistBody"));
        // The readings below fall at 2, 3, 4 and 5 seconds. Less the delay of 1, a rise of 2
        // seconds gives 0.3 half-way and 0.4 at the top, then 0.3 and 0.2 on the way down; the
        // delay is not repeated at the turn.
        float At(float dt) { t.Rt.Step(1, dt); return m.GetFloat("_MaxDistBody"); }
        Assert.Equal(0.3f, At(1.5f), 4);
        Assert.Equal(0.4f, At(1f), 4);
        Assert.Equal(0.3f, At(1f), 4);
        Assert.Equal(0.2f, At(1f), 4);

        var (body, left, right) = tween.Handles();
        Assert.All(new[] { body, left, right }, h => Assert.True(h!.IsActive));
        // Starting again must end the three running tweens first, otherwise six would be writing
        // to the same properties.
        tween.Tween();
        Assert.All(new[] { body, left, right }, h => Assert.False(h!.IsActive));
        Assert.Equal(3, Tweens.ActiveCount());

        // The material outlives the object, so tweens that did not end with it would go on
        // writing.
        EngineObject.Destroy(tween.GameObject);
        t.Rt.Step(2, 0.1f);
        Assert.Equal(0, Tweens.ActiveCount());
    }

    [Fact]
    public void Two_inputs_naming_one_property_both_write_it()
    {
        using var t = new VantorTestRuntime();
        var m = new Material(Shader.Find(BodyTrimShader.Name)!);
        Tweening(t, m, c =>
        {
            c._maxDistBody = new BodyTrimTweenInput { From = 0f, To = 1f, Duration = 1f, Ease = Ease.Linear, PropertyName = "_MaxXLeftArm" };
            // Shares its property with the input above, with a separate number range so that the
            // value read tells which input wrote it.
            c._maxXLeftArm = new BodyTrimTweenInput { From = 10f, To = 20f, Duration = 1f, Delay = 1f, Ease = Ease.Linear, PropertyName = "_MaxXLeftArm" };
            c._minXRightArm = new BodyTrimTweenInput { From = 0f, To = 0f, Duration = 1f, PropertyName = "_MinXRightArm" };
        });
        // before the second input's delay is over only the first writes
        t.Rt.Step(1, 0.5f);
        Assert.Equal(0.5f, m.GetFloat("_MaxXLeftArm"), 4);
        // then both write on every update, the later input last
        int version = m.Version;
        t.Rt.Step(1, 1f);
        // At 1.5 seconds the second input is half-way from 10 to 20, which gives 15; the first has
        // also written a value between 0 and 1, now overwritten.
        Assert.Equal(15f, m.GetFloat("_MaxXLeftArm"), 4);
        // The version rises by one for each write: two on the shared property and one from the
        // third input, which counts although its value stays 0.
        Assert.Equal(version + 3, m.Version);
    }
}
