namespace Corvelan.Lesson.TTS.StreamAudioAndLipsync;

/// <summary>
/// The sample store behind the looping streamed clip, on one linear timeline of interleaved values
/// that starts at 0 at each reset.
/// </summary>
public interface IStreamAudioBuffer
{
    /// <summary>Where the current run of underrun silence began, or null.</summary>
    int? FirstZeroPointer { get; }

    /// <summary>Total minus <paramref name="startPointer"/>; negative when the start lies beyond the total.</summary>
    int GetRemainingPlaybackSamplesCount(int startPointer);

    int GetTotalSamplesCount();

    /// <summary>Appends a copy of the clip's values and clears the underrun mark.</summary>
    void AddClip(MyAudioClip clip);

    /// <summary>Empties the buffer; read position, clean-up limit and removed count return to 0.</summary>
    void Reset();

    /// <summary>Fills one output block (audio thread); an underrun plays, and appends, silence.</summary>
    void AudioSourceRead(Span<float> data);

    /// <summary>
    /// The linear playhead in values, given every frame by the streamed source: no reader needs a value
    /// before it any more (the lip-sync analyser reads from the playhead on), so it may be dropped even
    /// when the analyser has not read for a while or there is none.
    /// </summary>
    void SetPlayheadPointer(int playheadPointer);

    /// <summary>Fills one analysis block from <paramref name="startPointer"/> and records the clean-up limit.</summary>
    void LipsyncRead(float[] data, int startPointer, int cleanupLimitPointer);
}
