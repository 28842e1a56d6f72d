namespace Modules.Animation;

/// <summary>Face animations (emotions); each member name is the face animator state that plays it.</summary>
public enum FaceAnimationType
{
    None = 0,
    IdleHappy = 1,
    IdleNeutral = 2,
    IdleSad = 3,
    Amused = 4,
    Bouncy = 5,
    Confused = 6,
    Contempt = 7,
    Disagree = 8,
    Disbelief = 9,
    ExploreLeft = 10,
    ExploreRight = 11,
    Frightened = 12,
    Glad = 13,
    Grin = 14,
    Helpless = 15,
    Incredulous = 16,
    ListenHappy = 17,
    ListenNonchalant = 18,
    ListenSerious = 19,
    Miffed = 20,
    Mopey = 21,
    Pleased = 22,
    Satisfied = 23,
    Wink = 24,
}
