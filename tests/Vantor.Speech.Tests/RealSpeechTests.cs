/*
 * Sends one sentence through a speech service with its real synthesizer and judges the returned
 * audio by length and loudness, since its exact samples are not fixed. Each format gets a new
 * service process and client, because xUnit builds the class anew for every case. The handlers
 * gather chunks and note the end or an error; the samples are examined only once the stream is
 * over.
 */
using Corvelan.Lesson.TTS;
using Engine.Json;
using Xunit.Abstractions;

namespace Vantor.Speech.Tests;

/// <summary>The local service with espeak-ng (no test mode): a known sentence comes back as real speech at each format's rate.</summary>
public sealed class RealSpeechTests : IDisposable
{
    private const string Sentence = "The quick brown fox jumps over the lazy dog.";
    /// <summary>
    /// Started without a key, so the client below connects without one as well.
    /// </summary>
    private readonly SpeechServiceProcess _service = new(key: null, testMode: false);
    private readonly SpeechTestRuntime _rt = new();
    private readonly ITestOutputHelper _output;

    public RealSpeechTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        // The client goes first, so it does not see its service vanish and begin to reconnect.
        _rt.Dispose();
        _service.Dispose();
    }

    [Theory]
    [InlineData(EAudioFormat.pcm_16000)]
    [InlineData(EAudioFormat.pcm_22050)]
    [InlineData(EAudioFormat.pcm_24000)]
    [InlineData(EAudioFormat.pcm_44100)]
    public void A_known_sentence_is_speech_of_plausible_length_at_the_format_rate(EAudioFormat format)
    {
        int rate = format.Frequency();
        var socket = _rt.Start(_service.Address, key: null).Socket;
        var chunks = new List<TtsChunkReady>();
        bool finished = false;
        string? failure = null;
        socket.On(TtsProtocol.Responses.ChunkReady, r => chunks.Add(TtsPayload.Read<TtsChunkReady>(r)));
        socket.On(TtsProtocol.Responses.StreamFinished, _ => finished = true);
        // A reported error ends the wait below at once and appears in the assertion, where it
        // would otherwise be a bare time-out.
        foreach (var error in new[] { TtsProtocol.Errors.BadPayload, TtsProtocol.Errors.ProviderError, TtsProtocol.Errors.ServerError, TtsProtocol.Errors.BadSequence })
            socket.On(error, r => failure = error + " " + r);
        Assert.True(_rt.WaitConnected());

        _rt.Await(socket.EmitAsync(TtsProtocol.Requests.InitSession, HostJson.Write(new InitTtsSession { Voice = "en-us", AudioFormat = format.ToString(), DefaultLang = "en" })));
        _rt.Await(socket.EmitAsync(TtsProtocol.Requests.OpenStream, HostJson.Write(new OpenTtsStream())));
        _rt.Await(socket.EmitAsync(TtsProtocol.Requests.HandleChunk, HostJson.Write(new HandleTtsChunk { Text = Sentence })));
        _rt.Await(socket.EmitAsync(TtsProtocol.Requests.Eos));
        Assert.True(_rt.RunUntil(() => finished || failure != null, TimeSpan.FromSeconds(20)), "the stream did not finish");
        Assert.Null(failure);

        var samples = new List<float>();
        foreach (var chunk in chunks)
        {
            var bytes = Convert.FromBase64String(chunk.Audio!);
            Assert.Equal(0, bytes.Length % 2);
            int count = bytes.Length / 2;
            // A chunk holds at most 100 ms, for example 2205 samples at 22050 Hz. It may be
            // shorter but not empty.
            Assert.InRange(count, 1, rate / 10);
            // Whole-number division cuts the fraction: 1000 samples at 22050 Hz give 45, not
            // 45.35. The tolerance allows for a service that rounds.
            Assert.Equal(count * 1000 / rate, chunk.DurationMs!.Value, tolerance: 1);
            // Dividing by 32768 maps the 16-bit range to -1 up to just under 1.
            for (int i = 0; i < count; i++) samples.Add(BitConverter.ToInt16(bytes, 2 * i) / 32768f);
        }
        // The sentence is far longer than 100 ms, so the first chunk must be full.
        Assert.Equal(rate / 10, SampleCount(chunks[0]));

        // Nine words at about 175 words a minute: roughly three seconds.
        double seconds = samples.Count / (double)rate;
        Assert.InRange(seconds, 1.5, 6.0);
        double rms = Math.Sqrt(samples.Average(s => (double)s * s));
        _output.WriteLine($"{format}: {seconds:0.00} s in {chunks.Count} chunks, RMS {rms:0.000}");
        // Silence of the right length would pass the checks so far; loudness and peak rule it out.
        Assert.True(rms > 0.02, $"RMS {rms} is near silence");
        Assert.True(samples.Max(Math.Abs) > 0.2f, "no sample reaches speech level");
    }

    private static int SampleCount(TtsChunkReady chunk) => Convert.FromBase64String(chunk.Audio!).Length / 2;
}
