using Engine.Audio;
using R3;

namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>The looping streamed source that plays the shared sample buffer, with its linear playhead.</summary>
public interface IStreamAudioSource
{
    /// <summary>True from the creation of the streamed clip until <see cref="Reset"/>.</summary>
    ReadOnlyReactiveProperty<bool> IsPlaying { get; }

    /// <summary>The linear playhead in sample frames since the clip was created.</summary>
    int TimeSamples { get; }

    /// <summary>Sample rate of the clip last created; 0 before the first.</summary>
    int Frequency { get; }

    /// <summary>Channel count of the clip last created (1 before the first): buffer positions are frames times this.</summary>
    int Channels { get; }

    /// <summary>Maps a playhead reading taken from the engine source (inside the loop) onto the linear timeline.</summary>
    int CycledToLinearTimeSamples(int cycledTimeSamples);

    void Init(AudioSource? audioSource);

    void CreateStreamAudioClip(int channels, int frequency);

    void Reset();
}
