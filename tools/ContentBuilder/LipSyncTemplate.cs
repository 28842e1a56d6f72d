using System.Text.Json.Nodes;
using Engine;
using Engine.Content.Gltf;
using Engine.LipSync;
using Engine.LipSync.Presets;

namespace ContentBuilder;

/// <summary>
/// The authoring step of the lip-sync rig: imports an avatar's model, runs the CC4 game-ready preset on
/// it, adds the eye controller, and returns the configured components as the template's component
/// entries (all on the root), followed by the eye suppressor of the face animations, so that the
/// lesson loads the avatar already rigged.
/// </summary>
public static class LipSyncTemplate
{
    public static JsonArray Components(byte[] glb, string name)
    {
        var model = GltfImporter.Load(glb, name);
        var avatar = model.Template.Instantiate();
        try
        {
            OneClickCC4_GameReadyBuild.Setup(avatar, null);
            if (avatar.GetComponent<EyeController>() == null) avatar.AddComponent<EyeController>();
            var list = new JsonArray();
            foreach (var (kind, settings) in LipSyncRigWriter.Capture(avatar))
                list.Add(new JsonObject { ["Kind"] = kind, ["Path"] = "", ["Settings"] = settings });
            list.Add(new JsonObject { ["Kind"] = Modules.Animation.AvatarComponentKinds.Suppressor, ["Path"] = "" });
            return list;
        }
        finally
        {
            EngineObject.Destroy(avatar);
        }
    }
}
