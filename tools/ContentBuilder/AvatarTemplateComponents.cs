using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// The components an avatar template puts on its nodes (the "Components" of its template record),
/// in the order they are added: the skeletal animator on the root, which the lesson's animation
/// services drive.
/// </summary>
public static class AvatarTemplateComponents
{
    /// <summary>The kind name the program registers for its animator component.</summary>
    public const string AnimatorKind = "Animator";

    public static JsonNode[] All() => new JsonNode[]
    {
        new JsonObject { ["Kind"] = AnimatorKind, ["Path"] = "" },
    };
}
