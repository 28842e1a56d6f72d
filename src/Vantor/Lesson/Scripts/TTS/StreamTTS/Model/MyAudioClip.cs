namespace Corvelan.Lesson.TTS;

/// <summary>
/// One chunk of decoded audio as the playback pipeline passes it around. The sample array is
/// shared by every holder, never copied by the record, and never modified once made.
/// </summary>
public class MyAudioClip
{
    /// <summary>Duration in seconds: samples / frequency / channels.</summary>
    public float length;
    /// <summary>Number of values in <see cref="data"/> (interleaved, so values, not frames).</summary>
    public int samples;
    public int channels;
    public int frequency;
    public float[] data = Array.Empty<float>();

    /// <summary>A record over <paramref name="data"/> (not copied). Zero rate or channels give a non-finite length, not an error.</summary>
    public static MyAudioClip Create(float[] data, int frequency, int channels)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new MyAudioClip
        {
            samples = data.Length,
            length = (float)data.Length / frequency / channels,
            channels = channels,
            frequency = frequency,
            data = data,
        };
    }

    /// <summary>A record over a new zero-filled array.</summary>
    public static MyAudioClip CreateEmpty(int samples, int frequency, int channels) =>
        Create(new float[samples], frequency, channels);

    /// <summary>Copies all values into <paramref name="data"/> from index 0; <paramref name="offsetSamples"/> is not used.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        Array.Copy(this.data, 0, data, 0, samples);
        return true;
    }
}
