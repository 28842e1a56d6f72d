using System.Text.Json.Nodes;
using Corvelan.Testing.Toggles;

namespace ContentBuilder;

/// <summary>
/// The testing toggles of an avatar template: one toggle on each node a tester may hide, governing that
/// node, so the test panel can hide the hair, the face, the outfit and the eyes, teeth and tongue.
/// </summary>
public static class TestingToggleTemplate
{
    /// <summary>Switches and the nodes each governs, in the order the entries are written.</summary>
    public static readonly (ETestingToggle Toggle, string[] Nodes)[] Placement =
    {
        (ETestingToggle.Hair, new[] { AvatarBuilder.HairMesh }),
        (ETestingToggle.Face, new[] { AvatarBuilder.Body, AvatarBuilder.Lips, AvatarBuilder.Eyelids, AvatarBuilder.Brows }),
        (ETestingToggle.Outfit, new[] { AvatarBuilder.Top, AvatarBuilder.Bottom, AvatarBuilder.Shoes }),
        (ETestingToggle.EyesTeethTongue, new[] { AvatarBuilder.EyeMesh, AvatarBuilder.Teeth, AvatarBuilder.Tongue }),
    };

    /// <summary>
    /// The entries of one avatar; <paramref name="modelRoot"/> is the name of the model's root node (the
    /// avatar's key), which sits below the template's root and holds the meshes.
    /// </summary>
    public static JsonNode[] All(string modelRoot) => Placement
        .SelectMany(p => p.Nodes.Select(node => (JsonNode)new JsonObject
        {
            ["Kind"] = TestingToggleComponentKind.Name,
            ["Path"] = modelRoot + "/" + node,
            ["Settings"] = new JsonObject { [TestingToggleComponentKind.ToggleSetting] = p.Toggle.ToString() },
        }))
        .ToArray();
}
