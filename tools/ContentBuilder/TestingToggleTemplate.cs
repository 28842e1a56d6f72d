using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// The testing toggles of an avatar template: one toggle on each node a tester may hide, governing that
/// node, so the test panel can hide the hair, the face, the outfit and the eyes, teeth and tongue.
/// </summary>
public static class TestingToggleTemplate
{
    /// <summary>The kind name the program registers for its testing toggle component.</summary>
    public const string Kind = "TestingToggle";

    /// <summary>Switch names and the nodes each governs, in the order the entries are written.</summary>
    public static readonly (string Toggle, string[] Nodes)[] Placement =
    {
        ("Hair", new[] { AvatarBuilder.HairMesh }),
        ("Face", new[] { AvatarBuilder.Body, AvatarBuilder.Lips, AvatarBuilder.Eyelids, AvatarBuilder.Brows }),
        ("Outfit", new[] { AvatarBuilder.Top, AvatarBuilder.Bottom, AvatarBuilder.Shoes }),
        ("EyesTeethTongue", new[] { AvatarBuilder.EyeMesh, AvatarBuilder.Teeth, AvatarBuilder.Tongue }),
    };

    /// <summary>
    /// The entries of one avatar; <paramref name="modelRoot"/> is the name of the model's root node (the
    /// avatar's key), which sits below the template's root and holds the meshes.
    /// </summary>
    public static JsonNode[] All(string modelRoot) => Placement
        .SelectMany(p => p.Nodes.Select(node => (JsonNode)new JsonObject
        {
            ["Kind"] = Kind,
            ["Path"] = modelRoot + "/" + node,
            ["Settings"] = new JsonObject { ["Toggle"] = p.Toggle },
        }))
        .ToArray();
}
