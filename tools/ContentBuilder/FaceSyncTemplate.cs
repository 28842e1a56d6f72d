using System.Text.Json.Nodes;
using Engine;
using Engine.Content.Gltf;

namespace ContentBuilder;

/// <summary>
/// The face's blend-shape followers on an avatar template: the brows share the face mesh's shape names
/// (their own copies of the brow shapes), and the face clips animate only the face mesh, so a
/// synchroniser on the face mesh copies its weights to the brows every frame after animation. Beside it,
/// the eye references: the eyelid mesh and the two eye bones (as the avatar record names them).
/// </summary>
public static class FaceSyncTemplate
{
    /// <summary>The meshes that take the face mesh's weights from the synchroniser instead of curves of their own.</summary>
    public static readonly string[] Followers = { AvatarBuilder.Brows };

    /// <summary>The entries of one avatar; paths name nodes below the template's root, as the model places them.</summary>
    public static JsonNode[] All(byte[] glb, string name)
    {
        var model = GltfImporter.Load(glb, name).Template.Instantiate();
        try
        {
            string PathOf(string node) => BodyTrimTemplate.PathOf(model, node);
            return new JsonNode[]
            {
                new JsonObject
                {
                    ["Kind"] = Modules.Animation.AvatarComponentKinds.Synchronizer,
                    ["Path"] = PathOf(AvatarBuilder.Body),
                    ["Settings"] = new JsonObject { ["To"] = new JsonArray(Followers.Select(f => (JsonNode)PathOf(f)).ToArray()) },
                },
                new JsonObject
                {
                    ["Kind"] = Modules.Animation.AvatarComponentKinds.EyeReferences,
                    ["Path"] = "",
                    ["Settings"] = new JsonObject
                    {
                        ["MainMesh"] = PathOf(AvatarBuilder.Eyelids),
                        ["LeftEye"] = PathOf(BoneNames.LeftEye),
                        ["RightEye"] = PathOf(BoneNames.RightEye),
                    },
                },
            };
        }
        finally
        {
            EngineObject.Destroy(model);
        }
    }
}
