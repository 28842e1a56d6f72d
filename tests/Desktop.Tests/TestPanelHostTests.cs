using Corvelan.Common.Data;
using Corvelan.Testing.Configs;
using Engine;
using Vantor.Desktop;

namespace Desktop.Tests;

/// <summary>The test panel's clip: the one the shipped settings name, from the sample content, and clips that are not there.</summary>
public sealed class TestPanelHostTests : IDisposable
{
    private readonly MemoryLogSink _log = new();

    public TestPanelHostTests() => EngineLog.AddSink(_log);

    public void Dispose() => EngineLog.RemoveSink(_log);

    [Fact]
    public void The_shipped_settings_name_a_short_speech_like_clip_of_the_sample_content()
    {
        var config = ConfigFile.Load<TestPanelConfig>(ConfigFile.DefaultDirectory, TestPanelConfig.FILE_NAME);
        var clip = TestPanelHost.LoadTestClip(ContentBuilder.SampleContent.Folder, config.TestClip);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 1f, 5f);
        var samples = new float[clip.Samples * clip.Channels];
        clip.GetData(samples, 0);
        // Sound with pauses in it, as speech has: loud stretches and silent ones of a tenth of a second.
        var tenths = samples.Chunk(clip.Frequency / 10).Select(c => c.Max(MathF.Abs)).ToList();
        Assert.Contains(tenths, peak => peak > 0.2f);
        Assert.Contains(tenths.Skip(1).SkipLast(1), peak => peak < 0.01f);
        Assert.DoesNotContain(_log.Lines, l => l.Type == LogType.Error && l.Condition.StartsWith("Test panel", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("testing/missing.wav", true)]
    [InlineData("Config/Testing.json", true)]   // not a WAV file
    [InlineData("", false)]
    [InlineData(null, false)]
    public void A_clip_that_cannot_be_read_leaves_the_panel_without_one(string? path, bool logged)
    {
        var folder = path == "Config/Testing.json" ? AppContext.BaseDirectory : ContentBuilder.SampleContent.Folder;
        Assert.Null(TestPanelHost.LoadTestClip(folder, path));
        Assert.Equal(logged, _log.Lines.Any(l => l.Type == LogType.Error && l.Condition.Contains("could not be read", StringComparison.Ordinal)));
    }
}
