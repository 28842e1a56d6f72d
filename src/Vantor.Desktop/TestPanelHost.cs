using Corvelan;
using Corvelan.Common.Data;
using Corvelan.Testing;
using Corvelan.Testing.Configs;
using Engine;
using Engine.Injection;
using Vantor.Desktop.Demo;

namespace Vantor.Desktop;

/// <summary>
/// Runs the developer test scene ("--scene test-panel"): reads Config/Testing.json, finds the speech
/// service (the address in the file with its token from the environment, or, when the file names
/// none, the local speech service started here and stopped on exit), and registers the scene so
/// that it is built over the bootstrap context. The token is never logged or shown.
/// </summary>
public sealed class TestPanelHost : IDisposable
{
    private readonly TestPanelConfig _config;
    private Engine.Audio.AudioClip? _testClip;
    private LocalSpeechService? _service;
    private string? _baseUrl;
    private string? _token;

    private TestPanelHost(TestPanelConfig config) { _config = config; }

    /// <summary>The test panel the scene built last; null before it loads.</summary>
    public TestPanel? Panel { get; private set; }

    /// <summary>
    /// Reads the configuration, the test clip it names from the content folder and readies the speech
    /// service; a bad file is a <see cref="ConfigFileException"/>, a clip that cannot be read an error
    /// in the log (the panel runs without it).
    /// </summary>
    public static TestPanelHost Prepare(string configDirectory, string contentFolder)
    {
        var host = new TestPanelHost(ConfigFile.Load<TestPanelConfig>(configDirectory, TestPanelConfig.FILE_NAME));
        host._testClip = LoadTestClip(contentFolder, host._config.TestClip);
        host.FindSpeechService();
        return host;
    }

    /// <summary>The WAV file at <paramref name="relativePath"/> of the content folder as a clip; null for none or on failure.</summary>
    public static Engine.Audio.AudioClip? LoadTestClip(string contentFolder, string? relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath)) return null;
        var path = Path.Combine(contentFolder, relativePath);
        try
        {
            var wav = Engine.Audio.WavFile.Read(path);
            if (wav.Channels < 1 || wav.SampleRate < 1 || wav.Samples.Length < wav.Channels)
                throw new InvalidDataException("it holds no samples");
            var clip = Engine.Audio.AudioClip.Create(Path.GetFileNameWithoutExtension(path), wav.Samples.Length / wav.Channels, wav.Channels, wav.SampleRate, stream: false);
            clip.SetData(wav.Samples, 0);
            EngineLog.Log($"Test panel: test clip {relativePath} ({clip.Length.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)} s)");
            return clip;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            EngineLog.LogError($"Test panel: the test clip {relativePath} could not be read ({e.Message}); the Lip-sync button has no clip");
            return null;
        }
    }

    private void FindSpeechService()
    {
        if (!string.IsNullOrWhiteSpace(_config.BaseUrl))
        {
            _baseUrl = _config.BaseUrl;
            _token = Environment.GetEnvironmentVariable(TestPanelConfig.TokenVariable);
            EngineLog.Log($"Test panel: speech service {_baseUrl} (token {(string.IsNullOrEmpty(_token) ? "not set" : "from " + TestPanelConfig.TokenVariable)})");
            return;
        }
        try
        {
            _service = LocalSpeechService.Start();
            _baseUrl = _service.Endpoint.Address;
            _token = _service.Endpoint.Key;
            EngineLog.Log($"Test panel: started the local speech service at {_baseUrl}");
        }
        catch (Exception e) when (e is SpeechServiceUnavailableException or IOException or System.ComponentModel.Win32Exception)
        {
            EngineLog.LogError("Test panel: no speech: " + e.Message);
        }
    }

    public void Register(EngineRuntime rt) => rt.Scenes.Register(TestPanelScene.Name, _ =>
    {
        var boot = rt.Scenes.GetSceneByName(VantorApp.BootstrapSceneName)?.RootObjects
            .Select(r => r.GetComponent<SceneContext>()).FirstOrDefault(c => c != null)
            ?? throw new InvalidOperationException("the test panel needs the bootstrap scene, which is not loaded");
        Panel = TestPanelScene.Build(new TestPanelOptions
        {
            TestingConfig = new TestingConfig { Name = TestingConfig.FILE_NAME, BaseUrl = _baseUrl, TtsToken = _token },
            Avatars = _config.Avatars,
            Avatar = _config.Avatar,
            Message = _config.Message ?? "",
            MessageId = _config.MessageId ?? "",
            FreezeAfter = _config.FreezeAfter,
            LipsyncOnly = _config.LipsyncOnly,
            Fullbody = _config.Fullbody,
            Freeze = _config.Freeze,
            SendTextAtStart = _config.SendTextAtStart,
            TestClip = _testClip,
        }, boot.Context);
    });

    public void Dispose() => _service?.Dispose();
}
