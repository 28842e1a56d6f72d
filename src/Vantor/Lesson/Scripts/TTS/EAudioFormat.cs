namespace Corvelan.Lesson.TTS;

/// <summary>Audio format asked of the speech service; the member name is the text it is sent as.</summary>
public enum EAudioFormat
{
    None = 0,
    pcm_16000 = 1,
    pcm_22050 = 2,
    pcm_24000 = 3,
    pcm_44100 = 4,
    mp3_44100 = 5,
}

public static class EAudioFormatExt
{
    /// <summary>Sample rate of a format; <see cref="EAudioFormat.None"/> and undefined values have none.</summary>
    public static int Frequency(this EAudioFormat audioFormat) => audioFormat switch
    {
        EAudioFormat.pcm_16000 => 16000,
        EAudioFormat.pcm_22050 => 22050,
        EAudioFormat.pcm_24000 => 24000,
        EAudioFormat.pcm_44100 => 44100,
        EAudioFormat.mp3_44100 => 44100,
        _ => throw new ArgumentOutOfRangeException(nameof(audioFormat), audioFormat, "The audio format has no sample rate"),
    };

    public static bool IsMp3(this EAudioFormat audioFormat) => audioFormat == EAudioFormat.mp3_44100;
}
