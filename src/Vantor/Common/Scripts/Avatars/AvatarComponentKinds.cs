using Corvelan.Common.Utilities;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Content;
using Engine.LipSync;
using Engine.LipSync.Presets;
using Engine.Rendering;
using Modules.Animation;

namespace Corvelan.Common.Avatars;

/// <summary>
/// The components an avatar template lists by kind: its audio source, skeletal animator, the lip-sync
/// rig (a preset built onto the instance), the eye controller, the lip-sync suppressor and the
/// blend-shape synchroniser. Order in the template matters: the rig takes the audio source added
/// before it, and the eyes use the rig's queue.
/// </summary>
public static class AvatarComponentKinds
{
    public const string AudioSource = "AudioSource";
    public const string Animator = "Animator";
    /// <summary>Settings: "Preset" (the only one: "OneClickCC4_GameReadyBuild").</summary>
    public const string LipSyncPreset = "LipSyncPreset";
    public const string EyeController = "EyeController";
    public const string LipSyncSuppressor = "LipSyncSuppressor";
    /// <summary>Settings: "From" (a skinned mesh's object name) and "To" (a list of them), found anywhere below the root.</summary>
    public const string BlendShapeSync = "BlendShapeSync";
    public const string CC4Preset = "OneClickCC4_GameReadyBuild";
    /// <summary>The CC4 body mesh whose blend shapes the others follow.</summary>
    public const string DefaultBodyMesh = "CC_Base_Body";

    /// <summary>Registers the kinds on the shared registry (once per run; later calls do nothing).</summary>
    public static void Register() => Register(ComponentKindRegistry.Shared);

    public static void Register(ComponentKindRegistry r)
    {
        r.TryRegister(AudioSource, _ => (target, _) => target.AddComponent<Engine.Audio.AudioSource>());
        r.TryRegister(Animator, _ => (target, _) => target.AddComponent<Engine.Animation.Animator>());
        r.TryRegister(LipSyncPreset, c =>
        {
            var preset = c.Settings.TryGetProperty("Preset", out var p) ? p.GetString() : null;
            if (preset != CC4Preset) throw c.Error($"unknown preset '{preset}'; the one preset is '{CC4Preset}'");
            return (target, _) => OneClickCC4_GameReadyBuild.Setup(target, null);
        });
        r.TryRegister(EyeController, _ => (target, _) => target.AddComponent<Engine.LipSync.EyeController>());
        r.TryRegister(LipSyncSuppressor, _ => (target, _) => target.AddComponent<SalsaAnimationsSuppressorComponent>());
        r.TryRegister(BlendShapeSync, c =>
        {
            string from = c.Settings.TryGetProperty("From", out var f) && f.GetString() is { Length: > 0 } s ? s : throw c.Error("no \"From\" mesh");
            var to = c.Settings.TryGetProperty("To", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.Array
                ? t.EnumerateArray().Select(e => e.GetString() ?? "").ToArray()
                : throw c.Error("no \"To\" list of meshes");
            return (target, root) =>
            {
                var sync = target.AddComponent<BlendshapeSynchronizerComponent>();
                sync.CopyFrom = Mesh(root, from);
                sync.CopyTo = to.Select(n => Mesh(root, n)).ToArray();
            };
        });
    }

    /// <summary>
    /// The components of a sample avatar's template, in order: audio source, animator, the CC4 lip-sync
    /// rig, eyes, suppressor, and the blend-shape sync from <paramref name="bodyMesh"/> to
    /// <paramref name="syncedMeshes"/> (the list the content generator writes into its templates).
    /// </summary>
    public static IReadOnlyList<TemplateComponent> StandardComponents(string bodyMesh, IEnumerable<string> syncedMeshes)
    {
        static TemplateComponent Of(string kind, object? settings = null) =>
            new(kind, "", System.Text.Json.JsonSerializer.SerializeToElement(settings ?? new Dictionary<string, object>()));
        return new[]
        {
            Of(AudioSource), Of(Animator),
            Of(LipSyncPreset, new Dictionary<string, object> { ["Preset"] = CC4Preset }),
            Of(EyeController), Of(LipSyncSuppressor),
            Of(BlendShapeSync, new Dictionary<string, object> { ["From"] = bodyMesh, ["To"] = syncedMeshes.ToArray() }),
        };
    }

    private static SkinnedMeshRenderer? Mesh(GameObject root, string name) =>
        root.Transform.FindDeep(name)?.GameObject.GetComponent<SkinnedMeshRenderer>();
}
