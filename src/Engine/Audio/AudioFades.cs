using Engine.Tweening;

namespace Engine.Audio;

/// <summary>Tweens of an audio source's values.</summary>
public static class AudioFades
{
    /// <summary>Fades the source's volume to <paramref name="endVolume"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween FadeVolume(this AudioSource source, float endVolume, float duration)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Tweens.To(() => source.Volume, v => { if (!source.IsDestroyed) source.Volume = v; }, endVolume, duration);
    }
}
