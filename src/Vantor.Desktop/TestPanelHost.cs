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
    private LocalSpeechService? _service;
    private string? _baseUrl;
    private string? _token;

    private TestPanelHost(TestPanelConfig config) { _config = config; }

    /// <summary>The test panel the scene built last; null before it loads.</summary>
    public TestPanel? Panel { get; private set; }

    /// <summary>Reads the configuration and readies the speech service; a bad file is a <see cref="ConfigFileException"/>.</summary>
    public static TestPanelHost Prepare(string configDirectory)
    {
        var host = new TestPanelHost(ConfigFile.Load<TestPanelConfig>(configDirectory, TestPanelConfig.FILE_NAME));
        host.FindSpeechService();
        return host;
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
        }, boot.Context);
    });

    public void Dispose() => _service?.Dispose();
}
