using Engine.Audio;
using Engine.LipSync;

namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>The one entry point for playing speech audio and feeding the lip-sync analyser.</summary>
public interface IStreamAudioAndLipsync
{
    /// <summary>Stops playback and empties the buffer.</summary>
    void Reset();

    /// <summary>Binds the avatar's audio source and, when given, replaces the analyser's sample reader.</summary>
    void Init(AudioSource? audioSource, LipSyncAnalyser? salsa);

    /// <summary>Appends a clip (starting playback when idle) and predicts when it starts and ends, in game-time seconds.</summary>
    void AddClip(MyAudioClip clip, out double startTime, out double endTime);
}
