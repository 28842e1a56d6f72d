using Engine.Audio;

namespace Corvelan.Common.Audio;

/// <summary>A sound's clip and the volume it plays at.</summary>
[Serializable]
public class AudioData
{
    public AudioClip? Clip;
    public float Volume;
}

/// <summary>Sound configuration: music fades and the sounds by key.</summary>
public class AudioConfig
{
    public float MusicFadeOutDuration;
    public float MusicFadeInDuration;
    /// <summary>Not read by the players.</summary>
    public float MusicVolumeReduction;
    public Dictionary<ESound, AudioData> Sounds = new();
    /// <summary>Not read by the players.</summary>
    public object? AudioMixer;

    /// <summary>The sound's entry; a sound without one ends the caller's operation.</summary>
    public AudioData Get(ESound sound) =>
        Sounds.TryGetValue(sound, out var data) ? data : throw new KeyNotFoundException($"No audio configured for {sound}");

    /// <summary>Gives the source the sound's clip and volume.</summary>
    public void Set(AudioSource audioSource, ESound sound)
    {
        var data = Get(sound);
        audioSource.Clip = data.Clip;
        audioSource.Volume = data.Volume;
    }
}
