using System.Numerics;
using Modules.Animation;

namespace Corvelan.Lesson.Configs;

/// <summary>Body and face animation settings, shipped as Config/Animations.json.</summary>
public class AnimationsConfig
{
    public const string FILE_NAME = "Animations.json";

    /// <summary>Body animations also run in the normal view (FullbodyView 0.5 or less).</summary>
    public bool BodyAnimsInNonFullbodyView;
    public bool RootMotion;
    /// <summary>Play the greeting when the body animator starts and body animations are allowed.</summary>
    public bool Greeting;
    /// <summary>Cross-fade seconds into a speaking animation.</summary>
    public float BodyTransitionToSpeakingDuration;
    /// <summary>Cross-fade seconds into any other body animation.</summary>
    public float BodyTransitionToListeningDuration;
    /// <summary>Cross-fade seconds of face animations.</summary>
    public float FaceTransitionDuration;
    public List<BodyAnimationType> SpeakingAnims = new();
    public List<BodyAnimationType> ListeningAnims = new();
    /// <summary>How long an animation plays: a random time between X and Y seconds; Y 0 means no limit.</summary>
    public Dictionary<BodyAnimationType, Vector2> BodyAnimsTime = new();
}
