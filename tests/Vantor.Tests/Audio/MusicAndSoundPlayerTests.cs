/*
 * Tests the music player, which alternates between two sources and cross-fades them with tweens,
 * and the sound player, which plays short clips over one source. Clips and target volumes come
 * from a shared configuration keyed by sound. The music tests move time with runtime steps and
 * check volume, playing state and the number of live tweens. The sound test reads the samples that
 * the device receives.
 */
using Corvelan.Common.Audio;
using Engine;
using Engine.Audio;
using Engine.Tweening;
using AudioSystem = Engine.Audio.AudioSystem;

namespace Corvelan.Tests.Audio;

public class MusicAndSoundPlayerTests
{
    /// <summary>
    /// Ten steps make up one full fade of 1 s, so the tests use 11 to be surely past its end.
    /// </summary>
    private const float Dt = 0.1f;

    private sealed class Rig : IDisposable
    {
        public VantorTestRuntime T = new();
        public ManualAudioDevice Device = new();
        public AudioSource A, B;
        public MusicPlayer Music;
        public AudioConfig Config = new() { MusicFadeOutDuration = 1f, MusicFadeInDuration = 1f };
        public AudioClip Start = Clip("start"), Gameplay = Clip("gameplay");

        public Rig()
        {
            AudioSystem.Start(Device, new AudioConfiguration(24000, 1, 256));
            var go = new GameObject("Music");
            A = go.AddComponent<AudioSource>();
            B = go.AddComponent<AudioSource>();
            Music = go.AddComponent<MusicPlayer>();
            Music.AudioSource1 = A;
            Music.AudioSource2 = B;
            Music.AudioConfig = Config;
            Config.Sounds[ESound.MusicStart] = new AudioData { Clip = Start, Volume = 0.8f };
            Config.Sounds[ESound.MusicGameplay] = new AudioData { Clip = Gameplay, Volume = 0.6f };
        }

        /// <summary>
        /// Static because the field initialisers above call it, and those can't use instance
        /// methods. 240000 samples at 24000 Hz last 10 s, longer than the time a test steps
        /// through.
        /// </summary>
        public static AudioClip Clip(string name) => AudioClip.Create(name, 240000, 1, 24000, stream: false);

        public void Dispose() { AudioSystem.Shutdown(); T.Dispose(); }
    }

    [Fact]
    public void Music_cross_fades_and_the_faded_out_source_stops_when_its_fade_ends()
    {
        using var r = new Rig();
        r.Music.Play(ESound.MusicStart, 0);
        // The first call starts on the second source, and the next call moves to the first.
        Assert.Same(r.Start, r.B.Clip);
        Assert.True(r.B.IsPlaying);
        r.T.Rt.Step(11, Dt);
        Assert.Equal(0.8f, r.B.Volume, 4);

        r.Music.Play(ESound.MusicGameplay, 0);
        Assert.Same(r.Gameplay, r.A.Clip);
        // Half a second into the cross-fade, the old music must be audible and quieter than 0.8,
        // hence the open range.
        r.T.Rt.Step(5, Dt);
        Assert.True(r.B.IsPlaying);
        Assert.InRange(r.B.Volume, 0.01f, 0.79f);
        r.T.Rt.Step(6, Dt);
        Assert.Equal(0f, r.B.Volume);
        Assert.False(r.B.IsPlaying);           // stopped, not left playing at volume 0
        Assert.True(r.A.IsPlaying);
        Assert.Equal(0.6f, r.A.Volume, 4);
    }

    [Fact]
    public void A_delayed_fade_in_starts_from_silence_not_from_the_source_volume()
    {
        using var r = new Rig();
        // A loud starting volume makes the check meaningful: without a reset to 0 the music would
        // sound at full volume during the delay.
        r.B.Volume = 1f;
        r.Music.Play(ESound.MusicStart, 2f);
        Assert.True(r.B.IsPlaying);
        Assert.Equal(0f, r.B.Volume);
        r.T.Rt.Step(15, Dt);                        // still inside the delay
        Assert.Equal(0f, r.B.Volume);
        // 31 steps are 3.1 s, past the 2 s delay plus the 1 s fade.
        r.T.Rt.Step(16, Dt);
        Assert.Equal(0.8f, r.B.Volume, 4);
    }

    [Fact]
    public void A_quick_second_call_does_not_let_an_old_fade_stop_the_new_music()
    {
        using var r = new Rig();
        r.Music.Play(ESound.MusicStart, 0);      // B fades in
        r.Music.Play(ESound.MusicGameplay, 0);   // A fades in, B fades out
        // The second call left B with a fade-out that stops the source at its end. This call must
        // cancel it, or B would fall silent about 1 s later with the new music on it.
        r.Music.Play(ESound.MusicStart, 0);      // B reused at once for new music
        r.T.Rt.Step(15, Dt);
        Assert.True(r.B.IsPlaying);
        Assert.Equal(0.8f, r.B.Volume, 4);
        Assert.False(r.A.IsPlaying);
    }

    [Fact]
    public void Adjusting_the_volume_stops_the_fades_where_they_are()
    {
        using var r = new Rig();
        r.Music.Play(ESound.MusicStart, 0);
        r.T.Rt.Step(3, Dt);
        // The fade-in is about 0.3 s old. If its tween survived, the 20 steps below would carry B
        // on to 0.8.
        r.Music.AjustVolume(0.4f);
        r.T.Rt.Step(20, Dt);
        // The volume applies to both sources, including A, which hasn't played yet.
        Assert.Equal(0.4f, r.A.Volume);
        Assert.Equal(0.4f, r.B.Volume);
        Assert.Equal(0, Tweens.ActiveCount());
    }

    [Fact]
    public void Music_missing_from_the_configuration_ends_the_call_with_nothing_played()
    {
        using var r = new Rig();
        // The rig configures only two sounds, so the lookup throws, and it does so before a source
        // starts or a tween is created.
        Assert.Throws<KeyNotFoundException>(() => r.Music.Play(ESound.MusicWin, 0));
        Assert.False(r.A.IsPlaying);
        Assert.False(r.B.IsPlaying);
        Assert.Equal(0, Tweens.ActiveCount());
    }

    [Fact]
    public void Fades_die_with_the_player_object()
    {
        using var r = new Rig();
        r.Music.Play(ESound.MusicStart, 0);
        r.T.Rt.Step(2, Dt);
        // Two steps in, the fade is still running. The tween must end with the object, as it would
        // otherwise go on writing to a destroyed source.
        EngineObject.Destroy(r.Music.GameObject);
        r.T.Rt.Step(20, Dt);
        Assert.Equal(0, Tweens.ActiveCount());
    }

    [Fact]
    public void Sounds_play_once_over_the_source_at_their_volume_and_none_plays_nothing()
    {
        using var t = new VantorTestRuntime();
        var device = new ManualAudioDevice();
        AudioSystem.Start(device, new AudioConfiguration(24000, 1, 64));
        try
        {
            var src = new GameObject("sfx").AddComponent<AudioSource>();
            var clip = AudioClip.Create("ding", 32, 1, 24000, stream: false);
            // Constant samples of 1 make the output equal to the volume the sound was played at.
            clip.SetData(Enumerable.Repeat(1f, 32).ToArray(), 0);
            var config = new AudioConfig();
            config.Sounds[ESound.CorrectAnswer] = new AudioData { Clip = clip, Volume = 0.25f };
            var player = src.GameObject.AddComponent<SoundPlayer>();
            player.AudioSource = src;
            player.AudioConfig = config;

            player.Play(ESound.None);
            Assert.All(device.Pump(1), v => Assert.Equal(0f, v));
            player.Play(ESound.CorrectAnswer);
            var output = device.Pump(1);
            // The clip fills 32 of the block's 64 samples at 1 * 0.25, and the rest is silence
            // because the sound doesn't loop.
            Assert.All(output[..32], v => Assert.Equal(0.25f, v));
            Assert.All(output[32..], v => Assert.Equal(0f, v));
            Assert.Throws<KeyNotFoundException>(() => player.Play(ESound.GameLost));
            player.AdjustVolume(0.5f);
            Assert.Equal(0.5f, src.Volume);

            var other = new GameObject("x").AddComponent<AudioSource>();
            config.Set(other, ESound.CorrectAnswer);
            Assert.Same(clip, other.Clip);
            Assert.Equal(0.25f, other.Volume);
        }
        finally { AudioSystem.Shutdown(); }
    }
}
