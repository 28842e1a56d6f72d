/*
 * Builds an avatar stage from records already in memory. FromPackage first checks that the
 * character, the environment, the template and its glTF model are present, and only then creates
 * scene objects, so a package lacking one of these throws InvalidDataException and leaves the
 * scene untouched. The camera has to exist before the background canvas, which is bound to it, and
 * the avatar before the private constructor, which searches it for bones, records its rest pose
 * and switches to the lesson view.
 */
using Corvelan.Common.Avatars;
using Engine;
using Engine.Content;
using Engine.Content.Gltf;
using Engine.Rendering;
using Modules.SceneSetup;

namespace Vantor.Desktop.Scenes;

public sealed partial class AvatarStage
{
    /// <summary>
    /// Builds the stage in the active scene from a loaded avatar package: the template of its character
    /// record, the camera poses it gives, its environment's background and lights.
    /// </summary>
    public static AvatarStage FromPackage(string key, AvatarAddressableModel package)
    {
        var character = package.CharacterData ?? throw new InvalidDataException($"package '{key}' has no character record");
        var env = package.EnvironmentData ?? throw new InvalidDataException($"package '{key}' has no environment record");
        var template = character.Prefab ?? throw new InvalidDataException($"package '{key}' has no avatar template");
        // The cast turns both a missing metadata entry and one of another type into null, so
        // either case ends in the same exception.
        var model = template.Metadata.GetValueOrDefault(TemplateLoader.ModelMetadataKey) as GltfModel
            ?? throw new InvalidDataException($"package '{key}': the avatar template has no model");

        var camGo = new GameObject("Lesson Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.BackgroundColor = new Color(0.85f, 0.88f, 0.86f);

        var directional = PackageLight(env, spot: false);
        var spot = env.UseSpotLight ? PackageLight(env, spot: true) : null;
        // With no texture the canvas is still built, but its image is disabled and the camera's
        // plain background colour shows.
        var background = BackgroundCanvas.Build(cam, env.Background?.Texture);
        var avatar = template.Instantiate();
        // The constructor replaces a full-body position at the origin with the lesson pose, and a
        // field of view that is not above 0 with 30 degrees.
        return new AvatarStage(key, package.CharacterDataSo?.Name ?? key, model, avatar, cam, background, directional, spot,
            character.CameraPosition, character.CameraRotation, character.CameraPositionFullBody, character.CameraRotationFullBody,
            character.CameraFieldOfView);
    }

    private static Light PackageLight(EnvironmentData env, bool spot)
    {
        var go = new GameObject(spot ? "Spot Light" : "Directional Light");
        if (spot) go.Transform.Position = env.SpotLightPosition;
        go.Transform.Rotation = MathUtil.Euler(spot ? env.SpotLightRotation : env.LightRotation);
        var l = go.AddComponent<Light>();
        l.Type = spot ? LightType.Spot : LightType.Directional;
        l.Color = spot ? env.SpotLightColor : env.LightColor;
        l.UseColorTemperature = true;
        l.ColorTemperature = spot ? env.SpotLightTemperature : env.LightTemperature;
        l.Intensity = spot ? env.SpotLightIntensity : env.LightIntensity;
        if (spot)
        {
            l.SpotAngle = env.SpotLightOuterSpotAngle;
            l.InnerSpotAngle = env.SpotLightInnerSpotAngle;
            l.Range = 10f;
        }
        return l;
    }
}
