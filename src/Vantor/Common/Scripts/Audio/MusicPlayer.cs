using Engine;
using Engine.Audio;
using Engine.Tweening;

namespace Corvelan.Common.Audio;

/// <summary>
/// Background music on two sources that cross-fade: the new music fades in on one while the old
/// fades out on the other, which is stopped when its fade ends.
/// </summary>
public class MusicPlayer : Component, IMusicPlayer
{
    private AudioSource? _audioSource1;
    private AudioSource? _audioSource2;
    private AudioConfig? _audioConfig;
    private AudioSource? _ping;
    private AudioSource? _pong;
    private Tween? _currentPingTween;
    private Tween? _currentPongTween;

    public AudioSource? AudioSource1 { get => _audioSource1; set => _audioSource1 = value; }
    public AudioSource? AudioSource2 { get => _audioSource2; set => _audioSource2 = value; }
    public AudioConfig? AudioConfig { get => _audioConfig; set => _audioConfig = value; }

    public void Play(ESound music, float delay)
    {
        var config = _audioConfig ?? throw new InvalidOperationException("MusicPlayer has no audio configuration");
        var data = config.Get(music);
        if (_ping == null && _pong == null)
        {
            _ping = _audioSource1;
            _pong = _audioSource2;
        }
        var ping = _ping ?? throw new InvalidOperationException("MusicPlayer has no first audio source");
        var pong = _pong ?? throw new InvalidOperationException("MusicPlayer has no second audio source");

        // Fades from an earlier call must not go on acting on sources this call reuses.
        _currentPingTween?.Kill();
        _currentPongTween?.Kill();

        pong.Clip = data.Clip;

        _currentPingTween = ping.FadeVolume(0f, config.MusicFadeOutDuration)
            .SetLink(GameObject)
            .OnComplete(() => { if (!ping.IsDestroyed) ping.Stop(); });

        pong.Volume = 0f;
        _currentPongTween = pong.FadeVolume(data.Volume, config.MusicFadeInDuration)
            .SetDelay(delay)
            .SetLink(GameObject);
        pong.Play();

        (_ping, _pong) = (pong, ping);
    }

    public void AjustVolume(float modifier)
    {
        _currentPingTween?.Kill();
        _currentPongTween?.Kill();
        if (_ping.Alive() is { } ping) ping.Volume = modifier;
        if (_pong.Alive() is { } pong) pong.Volume = modifier;
    }
}
