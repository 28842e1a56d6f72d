/*
 * Converts in both directions from one table of pairs, so the two directions cannot disagree. Two
 * dictionaries are built from that table once, when the class is initialized, and each public
 * method is a single look-up in one of them. Neither method throws for an unknown input: it falls
 * back to None or to the empty text.
 */
namespace Modules.Animation;

/// <summary>Conversions between face animation types and the host's emotion keys.</summary>
public static class Extensions
{
    /// <summary>
    /// Must stay above the two dictionaries: static fields are initialized in textual order, and
    /// they read this one. None has no row, which is what sends it to the empty text. A new enum
    /// member without a row converts like None.
    /// </summary>
    private static readonly (FaceAnimationType Type, string Key)[] FaceKeys =
    {
        (FaceAnimationType.IdleHappy, Constants.FaceIdleHappy),
        (FaceAnimationType.IdleNeutral, Constants.FaceIdleNeutral),
        (FaceAnimationType.IdleSad, Constants.FaceIdleSad),
        (FaceAnimationType.Amused, Constants.FaceAmused),
        (FaceAnimationType.Bouncy, Constants.FaceBouncy),
        (FaceAnimationType.Confused, Constants.FaceConfused),
        (FaceAnimationType.Contempt, Constants.FaceContempt),
        (FaceAnimationType.Disagree, Constants.FaceDisagree),
        (FaceAnimationType.Disbelief, Constants.FaceDisbelief),
        (FaceAnimationType.ExploreLeft, Constants.FaceExploreLeft),
        (FaceAnimationType.ExploreRight, Constants.FaceExploreRight),
        (FaceAnimationType.Frightened, Constants.FaceFrightened),
        (FaceAnimationType.Glad, Constants.FaceGlad),
        (FaceAnimationType.Grin, Constants.FaceGrin),
        (FaceAnimationType.Helpless, Constants.FaceHelpless),
        (FaceAnimationType.Incredulous, Constants.FaceIncredulous),
        (FaceAnimationType.ListenHappy, Constants.FaceListenHappy),
        (FaceAnimationType.ListenNonchalant, Constants.FaceListenNonchalant),
        (FaceAnimationType.ListenSerious, Constants.FaceListenSerious),
        (FaceAnimationType.Miffed, Constants.FaceMiffed),
        (FaceAnimationType.Mopey, Constants.FaceMopey),
        (FaceAnimationType.Pleased, Constants.FacePleased),
        (FaceAnimationType.Satisfied, Constants.FaceSatisfied),
        (FaceAnimationType.Wink, Constants.FaceWink),
    };

    /// <summary>
    /// A key used in two rows makes ToDictionary throw during class initialization, so both methods
    /// would fail, not just that key.
    /// </summary>
    private static readonly Dictionary<string, FaceAnimationType> TypeByKey =
        FaceKeys.ToDictionary(e => e.Key, e => e.Type, StringComparer.Ordinal);

    /// <summary>
    /// Types must be unique as well, so one emotion cannot have two keys. An undefined value such
    /// as 25 finds no entry.
    /// </summary>
    private static readonly Dictionary<FaceAnimationType, string> KeyByType =
        FaceKeys.ToDictionary(e => e.Type, e => e.Key);

    /// <summary>The face animation whose key equals <paramref name="name"/> exactly; otherwise None.</summary>
    public static FaceAnimationType GetFaceAnimationTypeByKey(string? name) =>
        name != null && TypeByKey.TryGetValue(name, out var type) ? type : FaceAnimationType.None;

    /// <summary>The host key of an emotion; the empty text for None and undefined values.</summary>
    public static string GetKeyByFaceAnimationType(FaceAnimationType type) =>
        KeyByType.TryGetValue(type, out var key) ? key : "";
}
