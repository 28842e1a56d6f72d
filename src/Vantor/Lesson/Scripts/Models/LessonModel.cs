using Engine;
using Modules.Animation;
using R3;

namespace Corvelan.Lesson.Models;

/// <summary>The lesson's shared reactive state; one per lesson context.</summary>
public class LessonModel
{
    /// <summary>The avatar instance, published by the scene set-up; null until then.</summary>
    public readonly ReactiveProperty<GameObject?> Avatar = new(null);
    public readonly ReactiveProperty<bool> IsTtsEnabled = new(true);
    public readonly ReactiveProperty<bool> IsSoundEnabled = new(true);
    public readonly ReactiveProperty<float> SoundVolume = new(1f);
    public readonly ReactiveProperty<float> SpeechRate = new(1f);
    public readonly ReactiveCommand<BodyAnimationType> PlayBodyAnim = new();
    public readonly ReactiveCommand<FaceAnimationType> PlayFaceAnim = new();

    /// <summary>A camera reference kept for the lesson's scene data; nothing sets or reads it.</summary>
    public Engine.Rendering.Camera? Camera = null;

    /// <summary>0 is the normal view, 1 the full-body view.</summary>
    public readonly ReactiveProperty<float> FullbodyView = new(0f);

    /// <summary>Starts from the screen's orientation when the model is made.</summary>
    public readonly ReactiveProperty<ScreenOrientation> ScreenOrientation = new(CurrentOrientation());

    private static ScreenOrientation CurrentOrientation() =>
        EngineRuntime.Current is { } rt ? rt.Screen.Orientation : Engine.ScreenOrientation.Portrait;
}
