namespace Engine.Audio;

/// <summary>
/// The ear of the scene. The mixed output passes, on the audio thread, through every enabled
/// component on the listener's object that implements <see cref="IAudioFilter"/>, in component
/// order (the listener itself included when it implements it). The first enabled listener counts.
/// </summary>
public class AudioListener : Component
{
    protected override void OnEnable() => AudioSystem.RegisterListener(this);
    protected override void OnDisable() => AudioSystem.UnregisterListener(this);
    protected override void OnDestroy() => AudioSystem.UnregisterListener(this);
}
