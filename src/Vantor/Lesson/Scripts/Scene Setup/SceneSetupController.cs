/*
 * Waits for the avatar package, then assembles the lesson scene from its character and environment
 * records. Run calls the Instantiate methods in a fixed order, and Step notes the current one in
 * _step so that the catch can name it. InstantiateAvatar fills _avatar, which the material pass,
 * the publishing and the sub-context rely on, so it has to come before them. Publishing comes near
 * the end because other lesson code waits for a non-null LessonModel.Avatar; an exception in an
 * earlier step means that it is not published here.
 */
using Corvelan.Common.Avatars;
using Corvelan.Common.Models;
using Corvelan.Common.Utilities;
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.Scripts;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.Rendering;
using Engine.UI;
using Modules.SceneSetup;

namespace Corvelan.Lesson.SceneSetup;

/// <summary>
/// Builds the lesson scene once the avatar package has loaded: the camera's listener, the avatar
/// under "Avatar Parent" with its empty material slots filled, the background image, the lights, the
/// optional reflection probe and post-processing object; then publishes the avatar and creates its
/// sub-context. The build runs in one go inside the package model's notification (or inside the
/// start hook when the package was already loaded). A failing step ends the build there, with an
/// Error line naming the step; the steps done stay done.
/// </summary>
public sealed class SceneSetupController : IInitializable, IDisposable
{
    public const string REFLECTIONS_PREFAB_NAME = "ReflectionProbe";
    public const string AvatarParentName = "Avatar Parent";
    public const string DirectionalLightName = "DirectionalLight";
    public const string SpotLightName = "SpotLight";
    /// <summary>Shadow bias of both lights.</summary>
    public const float LightShadowBias = 2.0f;

    [Inject] private Camera _camera = null!;
    [Inject(Id = BindId.BackgroundCanvas)] private Canvas _bgCanvas = null!;
    [Inject] private RawImage _bgImage = null!;
    [Inject] private LessonModel _lessonModel = null!;
    [Inject] private GlobalModel _globalModel = null!;
    [Inject] private AvatarAddressableModel _avatarAddressableModel = null!;
    [Inject] private LessonRootConfig _lessonRootConfig = null!;
    [Inject] private ObjectResolver _resolver = null!;
    [Inject] private SceneContext _sceneContext = null!;
    [Inject] private ILog _log = null!;

    private readonly CancellationTokenSource _cts = new();
    private GameObject? _avatar;
    private string _step = "";

    /// <summary>
    /// Looked up on each use, not cached; a missing record throws, which during the build is logged
    /// as a failure of the current step.
    /// </summary>
    private CharacterData CharacterData => _avatarAddressableModel.CharacterData ?? throw new InvalidDataException("the avatar package has no character record");
    private EnvironmentData EnvironmentData => _avatarAddressableModel.EnvironmentData ?? throw new InvalidDataException("the avatar package has no environment record");

    public void Initialize() => Run(_cts.Token).Forget();

    public void Dispose()
    {
        // Cancel comes before Dispose so that the token can still signal a pending wait for the
        // package; the build after that wait does not look at the token.
        _cts.Cancel();
        _cts.Dispose();
    }

    private async Task Run(CancellationToken token)
    {
        // Stands outside the try, so a cancelled or failed wait is not logged as a failed set-up
        // step.
        await _avatarAddressableModel.IsLoadedAsync(token);
        try
        {
            Step("audio listener"); InstantiateAudioListener();
            Step("avatar"); InstantiateAvatar();
            Step("background"); InstantiateUiBackground();
            Step("directional light"); InstantiateDirectionalLight();
            if (EnvironmentData.UseSpotLight) { Step("spot light"); InstantiateSpotLight(); }
            if (CharacterData.EnableBetterReflections) { Step("reflection probe"); InstantiateReflectionProbe(); }
            if (CharacterData.EnablePostProcessing) { Step("post-processing"); InstantiatePostProcessing(); }
            Step("publishing the avatar");
            // Releases code that waits for the avatar, such as BackgroundFitController, which then
            // reads the background image's texture once; the background step must therefore
            // already have run.
            _lessonModel.Avatar.Value = _avatar;
            Step("avatar sub-context"); CreateAvatarContext();
        }
        catch (Exception e)
        {
            _log.Failure(ELog.Vantor, $"Scene set-up failed at the {_step} step", e);
        }
    }

    private void Step(string name) => _step = name;

    private void InstantiateAudioListener()
    {
        var go = _camera.GameObject;
        // Lip-sync-only wins when both flags are set. The flags are read once, here, so a later
        // change does not swap the listener.
        if (_globalModel.IsLipsyncOnly.Value) go.AddComponent<DummyAudioListener>();
        else if (_globalModel.IsAudioStreamingEnabled.Value) go.AddComponent<AudioListenerStream>();
        else go.AddComponent<AudioListener>();
    }

    private void InstantiateAvatar()
    {
        var template = CharacterData.Prefab ?? throw new InvalidDataException("the character record has no avatar template");
        var parent = new GameObject(AvatarParentName).SetScene(_sceneContext);
        _avatar = template.Instantiate(parent.Transform);
        SetNullMaterialsToInvisible();
    }

    /// <summary>Every empty (or destroyed) material slot of the avatar's renderers gets the Invisible material.</summary>
    private void SetNullMaterialsToInvisible()
    {
        var invisible = _lessonRootConfig.Invisible;
        // Inactive children are included, so a part that is switched on later has its slots filled
        // too.
        foreach (var renderer in _avatar!.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            // Particle, trail and line renderers keep their empty slots.
            if (renderer is ParticleSystemRenderer or TrailRenderer or LineRenderer) continue;
            var materials = renderer.SharedMaterials;
            bool replaced = false;
            for (int i = 0; i < materials.Length; i++)
            {
                // The pattern fails for null as well as for a destroyed material, so both fall
                // through to the replacement. For example, slots of skin, null and destroyed end
                // as skin, Invisible, Invisible.
                if (materials[i] is { IsDestroyed: false }) continue;
                materials[i] = invisible;
                replaced = true;
            }
            // The edited array takes effect by being assigned back, once per renderer and only if
            // a slot changed.
            if (replaced) renderer.SharedMaterials = materials;
        }
    }

    private void InstantiateUiBackground()
    {
        _bgCanvas.WorldCamera = _camera;
        // A missing sprite throws and ends the build before the lights and the publishing, so the
        // avatar under its parent stays in the scene unannounced.
        var sprite = EnvironmentData.Background ?? throw new InvalidDataException("the environment record has no background sprite");
        _bgImage.Texture = sprite.Texture;
        _bgImage.Enabled = true;
    }

    private void InstantiateDirectionalLight()
    {
        var env = EnvironmentData;
        // No position is passed, because a directional light shines along its rotation wherever it
        // stands.
        NewLight(DirectionalLightName, LightType.Directional, null, env.LightRotation, env.LightTemperature, env.LightColor, env.LightIntensity);
    }

    private void InstantiateSpotLight()
    {
        var env = EnvironmentData;
        var light = NewLight(SpotLightName, LightType.Spot, env.SpotLightPosition, env.SpotLightRotation, env.SpotLightTemperature, env.SpotLightColor, env.SpotLightIntensity);
        // The cone angles are set here because only the spot light has them; NewLight covers what
        // both lights share.
        light.SpotAngle = env.SpotLightOuterSpotAngle;
        light.InnerSpotAngle = env.SpotLightInnerSpotAngle;
    }

    /// <summary>A light of the environment on a new object of the lesson scene: temperature-tinted, per-vertex, with the lesson's shadow bias.</summary>
    private Light NewLight(string name, LightType type, System.Numerics.Vector3? position, System.Numerics.Vector3 rotation, int temperature, Color color, float intensity)
    {
        var go = new GameObject(name);
        // A null position leaves the new object where it was created.
        if (position is { } p) go.Transform.Position = p;
        go.Transform.Rotation = MathUtil.Euler(rotation);
        go.SetScene(_sceneContext);
        var light = go.AddComponent<Light>();
        light.Type = type;
        light.UseColorTemperature = true;
        light.ColorTemperature = temperature;
        light.Color = color;
        light.RenderMode = LightRenderMode.ForceVertex;
        light.ShadowBias = LightShadowBias;
        light.Intensity = intensity;
        return light;
    }

    private void InstantiateReflectionProbe()
    {
        var template = Resources.Load<ObjectTemplate>(REFLECTIONS_PREFAB_NAME)
            ?? throw new InvalidDataException($"the built-in resource \"{REFLECTIONS_PREFAB_NAME}\" is missing");
        template.Instantiate().SetScene(_sceneContext);
    }

    private void InstantiatePostProcessing()
    {
        var template = _lessonRootConfig.PostProcessingPrefab ?? throw new InvalidDataException("the lesson has no post-processing template");
        _resolver.InstantiateTemplate(template).SetScene(_sceneContext);
    }

    private void CreateAvatarContext()
    {
        var avatar = _avatar!;
        var context = avatar.AddComponent<GameObjectContext>();
        avatar.AddComponent<AvatarInstaller>();
        // Runs last, once the installer is on the avatar, with the lesson scene's context passed
        // in.
        context.Run(_sceneContext.Context);
    }
}
