using System.Text.Json.Nodes;
using Corvelan.Common.Avatars;
using Corvelan.Lesson.Animation;

namespace ContentBuilder;

/// <summary>
/// The components an avatar template puts on its nodes (the "Components" of its template record),
/// in the order they are added: the audio source the voice plays through and the skeletal animator,
/// which the lesson's animation services drive, both on the root.
/// </summary>
public static class AvatarTemplateComponents
{
    public static JsonNode[] All() => new JsonNode[]
    {
        new JsonObject { ["Kind"] = AudioSourceComponentKind.Name, ["Path"] = "" },
        new JsonObject { ["Kind"] = AnimatorComponentKind.Name, ["Path"] = "" },
    };
}
