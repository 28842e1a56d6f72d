using Engine;
using Engine.Content;
using Engine.LipSync;
using Engine.Rendering;

namespace Modules.Animation;

/// <summary>
/// The avatar-template component kinds of the avatar's animation: the lip-sync package's rig (see
/// <see cref="LipSyncRig"/>) and the system's three components beside it. Settings name other nodes by
/// their slash-separated path below the template root.
/// <code>
/// { "Kind": "SalsaAnimationsSuppressor", "Path": "" }
/// { "Kind": "BlendshapeSynchronizer", "Path": "CC_Base_Body", "Settings": { "To": ["CC_Base_Body_Lips"] } }
/// { "Kind": "EyeBlendshapesAnimator", "Path": "", "Settings": { "MainMesh": "CC_Base_Body", "LeftEye": "...", "RightEye": "..." } }
/// </code>
/// </summary>
public static class AvatarComponentKinds
{
    /// <summary>The kind of the suppressor that keeps the face animations off the eyes while the lip-sync rig moves them.</summary>
    public const string Suppressor = "SalsaAnimationsSuppressor";
    public const string Synchronizer = "BlendshapeSynchronizer";
    public const string EyeReferences = "EyeBlendshapesAnimator";

    /// <summary>Makes every kind known to <paramref name="registry"/>, the lip-sync rig's among them (once is enough; later calls change nothing).</summary>
    public static void Register(ComponentKindRegistry registry)
    {
        LipSyncRig.Register(registry);
        registry.TryRegister(Suppressor, _ => (target, _) => target.AddComponent<SalsaAnimationsSuppressorComponent>());
        registry.TryRegister(Synchronizer, ctx =>
        {
            var to = ctx.ReadSettings().Texts("To");
            return (target, root) =>
            {
                var c = target.AddComponent<BlendshapeSynchronizerComponent>();
                c.CopyFrom = target.GetComponent<SkinnedMeshRenderer>() ?? throw ctx.Error("the node has no skinned mesh to copy from");
                c.CopyTo = to.Select(p => Node(ctx, root, p).GetComponent<SkinnedMeshRenderer>() ?? throw ctx.Error($"'{p}' has no skinned mesh")).ToArray();
            };
        });
        registry.TryRegister(EyeReferences, ctx =>
        {
            var settings = ctx.ReadSettings();
            string? mesh = settings.Text("MainMesh"), left = settings.Text("LeftEye"), right = settings.Text("RightEye");
            return (target, root) =>
            {
                var c = target.AddComponent<EyeBlendshapesAnimatorComponent>();
                if (mesh != null) c.MainMesh = Node(ctx, root, mesh).GetComponent<SkinnedMeshRenderer>();
                if (left != null) c.LeftEyeBone = Node(ctx, root, left).Transform;
                if (right != null) c.RightEyeBone = Node(ctx, root, right).Transform;
            };
        });
    }

    private static GameObject Node(ComponentLoadContext ctx, GameObject root, string path) =>
        TemplateLoader.Find(root, path) ?? throw ctx.Error($"no node '{path}' in the model");
}
