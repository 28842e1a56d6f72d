/*
 * Gives each emotion the exact text that stands for it in messages, as compile-time constants
 * without logic. The pair table in Extensions joins each key to one FaceAnimationType member, and
 * both directions of conversion go through it. A new key therefore has no effect on conversion
 * until it gets a row there.
 */
namespace Modules.Animation;

/// <summary>The emotion keys the host sends with <c>SendEmotion</c>.</summary>
public static class Constants
{
    public const string FaceIdleHappy = "face_idle_happy";
    public const string FaceIdleNeutral = "face_idle_neutral";
    public const string FaceIdleSad = "face_idle_sad";
    public const string FaceAmused = "face_amused";
    public const string FaceBouncy = "face_bouncy";
    public const string FaceConfused = "face_confused";
    public const string FaceContempt = "face_contempt";
    public const string FaceDisagree = "face_disagree";
    public const string FaceDisbelief = "face_disbelief";
    /// <summary>
    /// The look-up compares case and underscores too: "face_explore_left" gives ExploreLeft, while
    /// "face_exploreleft" gives None.
    /// </summary>
    public const string FaceExploreLeft = "face_explore_left";
    public const string FaceExploreRight = "face_explore_right";
    public const string FaceFrightened = "face_frightened";
    public const string FaceGlad = "face_glad";
    public const string FaceGrin = "face_grin";
    public const string FaceHelpless = "face_helpless";
    public const string FaceIncredulous = "face_incredulous";
    public const string FaceListenHappy = "face_listen_happy";
    public const string FaceListenNonchalant = "face_listen_nonchalant";
    public const string FaceListenSerious = "face_listen_serious";
    public const string FaceMiffed = "face_miffed";
    public const string FaceMopey = "face_mopey";
    public const string FacePleased = "face_pleased";
    public const string FaceSatisfied = "face_satisfied";
    public const string FaceWink = "face_wink";
}
