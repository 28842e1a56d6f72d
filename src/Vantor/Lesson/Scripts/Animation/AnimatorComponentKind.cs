using Engine.Animation;
using Engine.Content;

namespace Corvelan.Lesson.Animation;

/// <summary>
/// The template component kind that gives an avatar its skeletal animator: { "Kind": "Animator" } on
/// the avatar's root. It takes no settings; the lesson's animation services give it its controller.
/// </summary>
public static class AnimatorComponentKind
{
    public const string Name = "Animator";

    /// <summary>Makes the kind known to <paramref name="registry"/> (once is enough; later calls change nothing).</summary>
    public static void Register(ComponentKindRegistry registry) => registry.TryRegisterPlain<Animator>(Name);
}
