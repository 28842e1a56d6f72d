using System.Text.Json.Nodes;

namespace ContentBuilder;

/// <summary>
/// The components an avatar template puts on its nodes (the "Components" of its template record),
/// in the order they are added: the audio source the voice plays through and the skeletal animator,
/// which the lesson's animation services drive, both on the root.
/// </summary>
public static class AvatarTemplateComponents
{
    /// <summary>The kind name the program registers for its animator component.</summary>
    public const string AnimatorKind = "Animator";
    /// <summary>The kind name the program registers for the avatar's audio source (its voice), which the lip-sync rig reads.</summary>
    public const string AudioSourceKind = "AudioSource";

    public static JsonNode[] All() => new JsonNode[]
    {
        new JsonObject { ["Kind"] = AudioSourceKind, ["Path"] = "" },
        new JsonObject { ["Kind"] = AnimatorKind, ["Path"] = "" },
    };
}
