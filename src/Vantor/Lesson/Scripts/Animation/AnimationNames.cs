using Modules.Animation;

namespace Corvelan.Lesson.Animation;

/// <summary>
/// The animator state of each animation type is named exactly as the type's value name; the names
/// are made once so that playing a state allocates nothing.
/// </summary>
internal static class AnimationNames
{
    private static readonly Dictionary<BodyAnimationType, string> Body = Enum.GetValues<BodyAnimationType>().ToDictionary(v => v, v => v.ToString());
    private static readonly Dictionary<FaceAnimationType, string> Face = Enum.GetValues<FaceAnimationType>().ToDictionary(v => v, v => v.ToString());

    public static string Of(BodyAnimationType type) => Body.TryGetValue(type, out var n) ? n : type.ToString();
    public static string Of(FaceAnimationType type) => Face.TryGetValue(type, out var n) ? n : type.ToString();
}
