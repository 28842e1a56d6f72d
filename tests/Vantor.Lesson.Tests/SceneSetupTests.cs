/*
 * Loads lessons from small in-memory packages and inspects what the set-up built: listener,
 * materials, avatar parent, background, lights, reflection probe and post-processing. A test
 * shapes the package through NextPackage or the global model first, since both are read while the
 * lesson loads, and then looks objects up by name or through the lesson's container. The two
 * failure tests also pin the order of the build steps, by checking which objects exist when a step
 * in the middle fails.
 */
using System.Numerics;
using Corvelan.Lesson.SceneSetup;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.UI;

namespace Vantor.Lesson.Tests;

/// <summary>What the scene set-up builds around the avatar, and what it leaves out.</summary>
public sealed class SceneSetupTests : IDisposable
{
    private readonly LessonRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Lipsync-only mode wins over streaming: with it on, the dummy listener is expected whatever
    /// the streaming flag says.
    /// </summary>
    [Theory]
    [InlineData(false, false, typeof(AudioListener))]
    [InlineData(false, true, typeof(AudioListenerStream))]
    [InlineData(true, false, typeof(DummyAudioListener))]
    [InlineData(true, true, typeof(DummyAudioListener))]
    public void The_camera_gets_the_listener_of_the_mode(bool lipsyncOnly, bool streaming, Type expected)
    {
        _rig.GlobalModel.IsLipsyncOnly.Value = lipsyncOnly;
        _rig.GlobalModel.IsAudioStreamingEnabled.Value = streaming;
        _rig.LoadLesson();

        var listeners = _rig.Container.Resolve<Camera>().GameObject.GetComponents<AudioListener>();
        // The lookup by the base type also finds derived listeners, so a single result proves that
        // no second listener was added, and GetType then compares the exact class.
        Assert.Equal(expected, Assert.Single(listeners).GetType());
    }

    [Fact]
    public void Only_empty_material_slots_receive_the_invisible_material()
    {
        // This material is destroyed before the lesson loads, to show that a slot holding a
        // destroyed material counts as empty just like a null one.
        var gone = new Material(Shader.StandardName) { Name = "Gone" };
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(cd =>
        {
            // The original template is kept and instantiated inside the new one, so the avatar has
            // its usual parts plus one more renderer.
            var inner = cd.Prefab!;
            cd.Prefab = new ObjectTemplate("Avatar", root =>
            {
                var built = inner.Instantiate(root.Transform);
                var destroyed = new GameObject("Destroyed");
                destroyed.Transform.SetParent(root.Transform, false);
                destroyed.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { gone };
            });
        }), TestPackages.Environment());
        // The template's callback has not run yet, so the renderer is later built with a reference
        // to an already destroyed material.
        EngineObject.Destroy(gone);
        _rig.LoadLesson();
        var avatar = _rig.LessonModel.Avatar.Value!;
        var invisible = _rig.RootConfig.Invisible;

        // Reads the slots from the live avatar by object name; a wrong name fails on the
        // null-forgiving access.
        Material?[] Slots(string name) => avatar.Transform.FindDeep(name)!.GameObject.GetComponent<Renderer>()!.SharedMaterials;
        Assert.Equal(new[] { invisible, TestPackages.Skin }, Slots("Body"));
        Assert.Equal(new[] { TestPackages.Skin }, Slots("Head"));
        // The trail's empty slot stays null: filling slots applies to the mesh renderers here and
        // passes the trail renderer by.
        Assert.Equal(new Material?[] { null }, Slots("Trail"));
        Assert.Equal(new[] { invisible }, Slots("Destroyed"));
        Assert.Equal(Shader.InvisibleName, invisible!.Shader.Name);
    }

    [Fact]
    public void The_avatar_hangs_under_its_parent_in_the_lesson_scene_with_the_background_shown()
    {
        _rig.LoadLesson();
        var avatar = _rig.LessonModel.Avatar.Value!;
        var parent = avatar.Transform.Parent!;

        Assert.Equal("Avatar Parent", parent.GameObject.Name);
        Assert.Same(_rig.Lesson, parent.GameObject.Scene);
        var image = _rig.Container.Resolve<RawImage>();
        Assert.Same(_rig.Package!.EnvironmentData!.Background!.Texture, image.Texture);
        // The background canvas must render through the lesson's camera, so it is compared with
        // the instance the container hands out.
        Assert.Same(_rig.Container.Resolve<Camera>(), image.GameObject.GetComponentInParent<Canvas>()!.WorldCamera);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spot_light_exists_only_when_the_environment_uses_one(bool spot)
    {
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(), TestPackages.Environment(spot));
        _rig.LoadLesson();

        var directional = _rig.Find(SceneSetupController.DirectionalLightName)!.GetComponent<Light>()!;
        Assert.Equal(LightType.Directional, directional.Type);
        Assert.Equal(LightRenderMode.ForceVertex, directional.RenderMode);
        Assert.True(directional.UseColorTemperature);
        Assert.Equal(5600f, directional.ColorTemperature);
        Assert.Equal(2f, directional.ShadowBias);
        Assert.Equal(0.8f, directional.Intensity);
        // It shines 30° below the horizon, turned 20° to the right of the avatar's forward axis,
        // and keeps its up side up (no roll).
        float pitch = 30f * MathF.PI / 180f, yaw = 20f * MathF.PI / 180f;
        // With pitch 30° and yaw 20° the forward vector is about (0.296, -0.5, 0.814).
        AssertDirection(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), -MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)), directional.Transform.Forward);
        // Up is checked as well, about (0.171, 0.866, 0.470), because the forward vector alone
        // would not reveal a roll.
        AssertDirection(new Vector3(MathF.Sin(yaw) * MathF.Sin(pitch), MathF.Cos(pitch), MathF.Cos(yaw) * MathF.Sin(pitch)), directional.Transform.Up);
        Assert.Same(_rig.Lesson, directional.GameObject.Scene);

        var spotObject = _rig.Find(SceneSetupController.SpotLightName);
        Assert.Equal(spot, spotObject != null);
        if (!spot) return;
        var s = spotObject!.GetComponent<Light>()!;
        Assert.Equal(LightType.Spot, s.Type);
        Assert.Equal(new Vector3(1, 2, -1), s.Transform.Position);
        // The full cone angle comes from the record's outer angle, 40, and the inner one from its
        // own field, 20.
        Assert.Equal(40f, s.SpotAngle);
        Assert.Equal(20f, s.InnerSpotAngle);
        Assert.Equal(4800f, s.ColorTemperature);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Reflections_and_post_processing_appear_only_when_the_avatar_asks(bool reflections, bool postProcessing)
    {
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(cd =>
        {
            cd.EnableBetterReflections = reflections;
            cd.EnablePostProcessing = postProcessing;
        }), TestPackages.Environment());
        _rig.LoadLesson();
        // The effect needs a frame before the camera has its target texture.
        _rig.Step();

        Assert.Equal(reflections, GameObject.FindObjectsByType<ReflectionProbe>().Count == 1);
        var pp = GameObject.FindObjectsByType<Corvelan.PostProcessing.PostProcessing>();
        Assert.Equal(postProcessing, pp.Count == 1);
        var camera = _rig.Container.Resolve<Camera>();
        Assert.Equal(postProcessing, camera.TargetTexture != null);
        if (reflections) Assert.Same(_rig.Lesson, GameObject.FindObjectsByType<ReflectionProbe>()[0].GameObject.Scene);
    }

    [Fact]
    public void A_failing_step_is_an_error_naming_it_and_the_steps_done_stay_done()
    {
        _rig.NextPackage = () =>
        {
            var env = TestPackages.Environment();
            // With no background sprite the background step fails. The avatar parent and the
            // listener come before it and must remain; the directional light comes after it and
            // must be missing.
            env.Background = null;
            return TestPackages.Loaded(TestPackages.Character(), env);
        };
        _rig.LoadLesson();
        _rig.Step(5);

        var error = Assert.Single(_rig.Lines(LogType.Error));
        Assert.Contains("background", error);
        Assert.NotNull(_rig.Find("Avatar Parent"));
        Assert.NotNull(_rig.Container.Resolve<Camera>().GetComponent<AudioListener>());
        Assert.Null(_rig.Find(SceneSetupController.DirectionalLightName));
        // The avatar is published only by a complete build, so after a failure the model stays
        // empty and the host is not told that the activity is ready.
        Assert.Null(_rig.LessonModel.Avatar.Value);
        Assert.DoesNotContain(Corvelan.Core.Flutter.FlutterConstants.ACTIVITY_READY_CALLBACK, _rig.Messages);
    }

    [Fact]
    public void A_missing_reflection_probe_resource_stops_the_build_before_the_avatar_is_published()
    {
        // A string is registered under the probe's resource name, so the lookup finds something
        // that is no template and the step fails.
        _rig.Rt.Resources.Register(SceneSetupController.REFLECTIONS_PREFAB_NAME, "not a template");
        _rig.NextPackage = () => TestPackages.Loaded(TestPackages.Character(cd => cd.EnableBetterReflections = true), TestPackages.Environment());
        _rig.LoadLesson();

        Assert.Contains("reflection probe", Assert.Single(_rig.Lines(LogType.Error)));
        // The light exists, which places the reflection step after the lights and before the
        // avatar is published.
        Assert.NotNull(_rig.Find(SceneSetupController.DirectionalLightName));
        Assert.Null(_rig.LessonModel.Avatar.Value);
    }

    /// <summary>
    /// Compares by distance, as the expected vectors come from float trigonometry and would rarely
    /// match bit for bit.
    /// </summary>
    private static void AssertDirection(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected the direction {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negation describe the same rotation, hence the absolute dot product;
    /// for unit quaternions it nears 1 as the rotations agree.
    /// </summary>
    internal static void AssertRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - tolerance, $"expected {expected}, got {actual}");
}
