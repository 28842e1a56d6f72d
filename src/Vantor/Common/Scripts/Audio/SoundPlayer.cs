/*
 * Plays each requested sound's configured clip and volume through one source; both properties must
 * be set before Play gets anything but None.
 */
using Engine;
using Engine.Audio;

namespace Corvelan.Common.Audio;

/// <summary>One-shot sound effects on one source.</summary>
public class SoundPlayer : Component, ISoundPlayer
{
    private AudioSource? _audioSource;
    private AudioConfig? _audioConfig;

    public AudioSource? AudioSource { get => _audioSource; set => _audioSource = value; }
    public AudioConfig? AudioConfig { get => _audioConfig; set => _audioConfig = value; }

    public void Play(ESound sound)
    {
        if (sound == ESound.None) return;
        var config = _audioConfig ?? throw new InvalidOperationException("SoundPlayer has no audio configuration");
        var data = config.Get(sound);
        var source = _audioSource.Alive() ?? throw new InvalidOperationException("SoundPlayer has no audio source");
        // An entry without a clip stays silent, whereas a sound with no entry has already thrown
        // in Get.
        if (data.Clip == null) return;
        source.PlayOneShot(data.Clip, data.Volume);
    }

    public void AdjustVolume(float volume)
    {
        // Without a live source this does nothing, whereas Play throws.
        if (_audioSource.Alive() is { } source) source.Volume = volume;
    }
}
