using Corvelan.Common.Data;
using Engine;
using Engine.Content;
using Engine.Bridge;
using Engine.Injection;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Corvelan.Tests;

/// <summary>
/// A headless runtime with an in-memory log and host, stepped by hand. <see cref="Boot"/> starts
/// the system's run-wide contexts from the configuration files shipped with it.
/// </summary>
public sealed class VantorTestRuntime : IDisposable
{
    private readonly string _dataPath;
    private readonly bool _ownsDataPath;
    private readonly string? _outerCacheFolder = Environment.GetEnvironmentVariable(ContentSettings.CacheFolderVariable);

    public EngineRuntime Rt { get; }
    public MemoryLogSink Log { get; } = new();
    public TestHostTransport Host { get; } = new();
    public SceneContext? BootstrapContext { get; private set; }

    /// <summary>A runtime whose user data folder (settings, content cache) is <paramref name="dataPath"/>, else a fresh one removed at the end.</summary>
    public VantorTestRuntime(string? dataPath = null)
    {
        _ownsDataPath = dataPath == null;
        _dataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "vantor-tests-" + Guid.NewGuid().ToString("N"));
        Rt = EngineRuntime.Create(new EngineOptions { PersistentDataPath = _dataPath });
        // The content cache is the data folder's, whatever the environment names: entries another run
        // left in a shared cache cannot change what a test sees. Put back when the runtime ends.
        Environment.SetEnvironmentVariable(ContentSettings.CacheFolderVariable, Path.Combine(_dataPath, "ContentCache"));
        EngineLog.Console.Enabled = false;
        EngineLog.AddSink(Log);
        Rt.Bridge.Attach(Host);
    }

    public static string ShippedConfigDirectory => ConfigFile.DefaultDirectory;

    public string DataPath => _dataPath;

    public VantorTestRuntime Boot(string? configDirectory = null, string? contentHost = null)
    {
        BootstrapContext = VantorApp.Boot(Rt, configDirectory ?? ShippedConfigDirectory, contentHost);
        return this;
    }

    /// <summary>Booted, past the start-up messages, with the host's messages and the log emptied.</summary>
    public static VantorTestRuntime BootedAndQuiet()
    {
        var t = new VantorTestRuntime().Boot();
        t.Step(10);
        t.Host.Clear();
        t.Log.Clear();
        return t;
    }

    public T Resolve<T>() => (BootstrapContext?.Container ?? Rt.ProjectContext!.Container).Resolve<T>();

    public void Step(int frames = 1) => Rt.Step(frames, 1f / 60f);

    /// <summary>Sends a host command and runs the frame in which the bridge dispatches it.</summary>
    public void Command(string objectName, string method, string argument)
    {
        Host.Send(objectName, method, argument);
        Step();
    }

    /// <summary>
    /// Steps frames until <paramref name="done"/> holds, for work that waits on a real peer (a loopback
    /// server): at most <paramref name="maxSeconds"/> of real time; false when it never held.
    /// </summary>
    public bool StepUntil(Func<bool> done, double maxSeconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) return false;
            Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public IEnumerable<string> Conditions => Log.Lines.Select(l => l.Condition);

    public void Dispose()
    {
        Rt.Dispose();
        Environment.SetEnvironmentVariable(ContentSettings.CacheFolderVariable, _outerCacheFolder);
        EngineLog.Console.Enabled = true;
        if (_ownsDataPath)
            try { if (Directory.Exists(_dataPath)) Directory.Delete(_dataPath, true); } catch (IOException) { }
    }
}
