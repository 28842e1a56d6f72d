using System.Numerics;
using Corvelan.Common.Avatars;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Video;
using Modules.SceneSetup;

namespace Vantor.Lesson.Tests;

/// <summary>Small avatar packages made in code, with exactly the parts a test looks at.</summary>
public static class TestPackages
{
    public static readonly Material Skin = new(Shader.StandardName) { Name = "Skin" };

    /// <summary>
    /// An avatar with a two-slot body (first slot empty), a full head, a trail with an empty slot and
    /// an audio source; camera poses in front of it at -Z without any turn.
    /// </summary>
    public static CharacterData Character(Action<CharacterData>? change = null)
    {
        var cd = new CharacterData
        {
            Prefab = new ObjectTemplate("Avatar", root =>
            {
                var body = new GameObject("Body");
                body.Transform.SetParent(root.Transform, false);
                body.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { null, Skin };
                var head = new GameObject("Head");
                head.Transform.SetParent(root.Transform, false);
                head.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { Skin };
                var trail = new GameObject("Trail");
                trail.Transform.SetParent(root.Transform, false);
                trail.AddComponent<TrailRenderer>().SharedMaterials = new Material?[] { null };
                root.AddComponent<AudioSource>();
                root.AddComponent<Engine.Animation.Animator>();
            }),
            CameraPosition = new Vector3(0, 1.4f, -2f),
            CameraRotation = Vector3.Zero,
            CameraPositionFullBody = new Vector3(0, 1.0f, -4f),
            CameraRotationFullBody = Vector3.Zero,
            CameraFieldOfView = 30f,
        };
        change?.Invoke(cd);
        return cd;
    }

    /// <summary>A 16:9 background, a directional light and (when asked) a spot light and a video.</summary>
    public static EnvironmentData Environment(bool spot = false, VideoClip? video = null) => new()
    {
        Background = Sprite.Create(new Texture2D(32, 18) { Name = "Background 16x9" }),
        VideoBackground = video,
        LightRotation = new Vector3(30, 20, 0),
        LightColor = new Color(1f, 0.9f, 0.8f),
        LightTemperature = 5600,
        LightIntensity = 0.8f,
        UseSpotLight = spot,
        SpotLightPosition = new Vector3(1, 2, -1),
        SpotLightRotation = new Vector3(40, -20, 0),
        SpotLightColor = new Color(0.9f, 0.9f, 1f),
        SpotLightTemperature = 4800,
        SpotLightIntensity = 0.7f,
        SpotLightInnerSpotAngle = 20f,
        SpotLightOuterSpotAngle = 40f,
    };

    /// <summary>A model with the records written and nothing loaded yet.</summary>
    public static AvatarAddressableModel Pending(CharacterData? character, EnvironmentData? environment, Material? postProcessing = null) => new()
    {
        AvatarAddressable = new AvatarAddressable { PostProcessing = postProcessing },
        CharacterData = character,
        EnvironmentData = environment,
    };

    public static AvatarAddressableModel Loaded(CharacterData? character, EnvironmentData? environment, Material? postProcessing = null)
    {
        var m = Pending(character, environment, postProcessing);
        m.IsLoaded.Value = true;
        return m;
    }
}
