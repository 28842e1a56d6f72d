/*
 * Tests the decoding of base64 text into audio clips, on two paths that treat bad input
 * differently. PCM gives a light clip record, or null with one logged error, while MP3 gives an
 * engine clip and lets exceptions through to the caller. The clip record's own length and array
 * handling are tested as well.
 */
using Corvelan.Lesson.TTS;

namespace Corvelan.Tests.Audio;

public class AudioDecoderTests
{
    /// <summary>
    /// Samples are 16-bit with the low byte first, divided by 32768: 00 80 is -32768 and gives -1,
    /// FF 7F is 32767 and gives just under 1. An odd last byte is ignored, so three bytes give one
    /// sample and a single byte gives an empty clip, not null.
    /// </summary>
    public static TheoryData<byte[], float[]> PcmCases => new()
    {
        { new byte[] { 0x00, 0x80, 0xFF, 0x7F }, new[] { -1.0f, 0.999969482421875f } },
        { new byte[] { 0, 0, 0 }, new[] { 0f } },
        { new byte[] { 0x01 }, Array.Empty<float>() },
        { new byte[] { 0x00, 0x40, 0x00, 0xC0 }, new[] { 0.5f, -0.5f } },
    };

    [Theory]
    [MemberData(nameof(PcmCases))]
    public void Pcm_chunks_decode_to_mono_floats_scaled_by_2_pow_minus_15(byte[] bytes, float[] expected)
    {
        var clip = new AudioDecoder().DecodePcm(Convert.ToBase64String(bytes), 24000);
        Assert.NotNull(clip);
        Assert.Equal(expected, clip!.data);
        Assert.Equal(expected.Length, clip.samples);
        Assert.Equal(1, clip.channels);
        Assert.Equal(24000, clip.frequency);
        Assert.Equal(expected.Length / 24000f, clip.length);
    }

    /// <summary>
    /// The star is outside the base64 alphabet, and AAA has a length that is not a multiple of
    /// four. Only the start of the line is compared, because exception text follows it.
    /// </summary>
    [Theory]
    [InlineData(null, "Base64 string is empty or null.")]
    [InlineData("", "Base64 string is empty or null.")]
    [InlineData("not*base64", "Error decoding Base64 PCM: ")]
    [InlineData("AAA", "Error decoding Base64 PCM: ")]
    public void Empty_or_malformed_text_gives_null_and_one_error_line(string? text, string lineStart)
    {
        using var t = new VantorTestRuntime();
        Assert.Null(new AudioDecoder().DecodePcm(text, 24000));
        var errors = t.Log.Lines.Where(l => l.Type == Engine.LogType.Error).ToList();
        Assert.Single(errors);
        Assert.StartsWith(lineStart, errors[0].Condition);
    }

    /// <summary>
    /// The samples count values over both channels, so 48000 / 24000 / 2 is 1 s. A rate of 0
    /// divides as floats and gives infinity instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(48000, 24000, 2, 1.0f)]
    [InlineData(24000, 24000, 1, 1.0f)]
    [InlineData(10, 0, 1, float.PositiveInfinity)]
    public void The_clip_record_shares_its_array_and_derives_its_length(int values, int rate, int channels, float length)
    {
        var data = new float[values];
        var clip = MyAudioClip.Create(data, rate, channels);
        Assert.Same(data, clip.data);
        Assert.Equal(values, clip.samples);
        Assert.Equal(length, clip.length);
    }

    [Fact]
    public void Mp3_decoding_failures_propagate_to_the_caller()
    {
        // The 64 zero bytes are valid base64 but hold no MPEG frame header, so the failure comes
        // from the MP3 decoding and not from the text.
        Assert.ThrowsAny<Exception>(() => new AudioDecoder().DecodeMp3(Convert.ToBase64String(new byte[64])));
    }

    [Fact]
    public void Mp3_decodes_into_a_static_engine_clip_and_logs_its_counts()
    {
        using var t = new VantorTestRuntime();
        // Ten silent MPEG-1 layer III frames: 128 kbit/s, 44.1 kHz, mono, 417 bytes each.
        var frame = new byte[417];
        frame[0] = 0xFF; frame[1] = 0xFB; frame[2] = 0x90; frame[3] = 0xC0;
        var mp3 = Enumerable.Repeat(frame, 10).SelectMany(f => f).ToArray();

        var clip = new AudioDecoder().DecodeMp3(Convert.ToBase64String(mp3));
        Assert.Equal("Decoded MP3", clip.Name);
        Assert.False(clip.IsStreamed);
        // A layer III frame of MPEG-1 carries 1152 samples per channel, and 10 * 1152 = 11520.
        Assert.Equal(11520, clip.Samples);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Contains("Mp3Decoder: samples: 11520, readCount: 11520, channels: 1, sampleRate: 44100", t.Conditions);
    }
}
