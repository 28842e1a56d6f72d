/*
 * Builds a lesson's audio playback for tests: a stepped runtime, a started audio system, an avatar
 * with source and analyser, and a container holding the streaming services. The installer supplies
 * the bindings, and the rig's properties resolve the services from the running context. Tests feed
 * clips or records in, pump the manual device to move the playhead, and step the runtime for the
 * per-frame work.
 */
using Corvelan.Lesson.Configs;
using Corvelan.Lesson.Flutter;
using Corvelan.Lesson.Models;
using Corvelan.Lesson.TTS;
using Corvelan.Lesson.TTS.StreamAudioAndLipsync;
using Engine;
using Engine.Audio;
using Engine.Injection;
using Engine.LipSync;

namespace Corvelan.Tests.Audio;

/// <summary>The playback services of a lesson context, on a stepped runtime with an audio device of the test's choice.</summary>
public sealed class AudioLessonInstaller : Installer
{
    private readonly StreamTtsConfig _config;
    private readonly bool _lipsyncOnly;

    public AudioLessonInstaller(StreamTtsConfig config, bool lipsyncOnly)
    {
        _config = config;
        _lipsyncOnly = lipsyncOnly;
    }

    public override void InstallBindings(ContainerBuilder builder)
    {
        builder.BindInterfaces<Log>();
        builder.BindSelf<LessonModel>();
        builder.BindSelf<FlutterRx>();
        builder.BindInstance(_config);
        // With this handler bound, publishing the avatar in the lesson model connects source and
        // analyser; without it, a test calls InitFront.
        if (_lipsyncOnly) builder.BindInterfaces<LipsyncModeHandler>();
        builder.BindInterfaces<StreamAudioAndLipsync>();
        builder.BindInterfaces<StreamAudioSource>();
        builder.BindInterfaces<StreamAudioBuffer>();
    }
}

public sealed class AudioLessonRig : IDisposable
{
    public VantorTestRuntime T { get; } = new();
    public ManualAudioDevice? Manual { get; }
    public SceneContext Context { get; }
    public AudioSource Source { get; }
    public LipSyncAnalyser Analyser { get; }
    public GameObject Avatar { get; }

    /// <param name="device">The device to open; the manual device when null.</param>
    public AudioLessonRig(int loopSeconds = 10, bool lipsyncOnly = false, IAudioDevice? device = null, AudioConfiguration? config = null, bool analyser = true)
    {
        var cfg = config ?? new AudioConfiguration(24000, 1, 256);
        // Manual stays null when the test brings its own device, so only rigs on the default
        // device can be pumped through it.
        if (device == null) { Manual = new ManualAudioDevice(); device = Manual; }
        // The system must be running with the test's configuration before the source and the
        // services are created below.
        Assert.True(AudioSystem.Start(device, cfg));

        var scene = T.Rt.Scenes.CreateScene("Lesson");
        T.Rt.Scenes.SetActiveScene(scene);
        Avatar = new GameObject("Avatar", scene);
        Source = Avatar.AddComponent<AudioSource>();
        Analyser = Avatar.AddComponent<LipSyncAnalyser>();
        Analyser.AudioSource = Source;
        // A disabled analyser still exists and can still be passed to InitFront, so this switch
        // and withAnalyser are separate choices.
        if (!analyser) Analyser.Enabled = false;

        var go = new GameObject("LessonSceneContext", scene);
        Context = go.AddComponent<SceneContext>();
        var ttsConfig = new StreamTtsConfig { AudioBufferLengthInSec = loopSeconds };
        // The installer has to be in the list before Run, which builds the container the
        // properties below resolve from.
        Context.Installers.Add(new AudioLessonInstaller(ttsConfig, lipsyncOnly));
        Context.Run();
    }

    public T1 Resolve<T1>() => Context.Container.Resolve<T1>();
    public IStreamAudioAndLipsync Front => Resolve<IStreamAudioAndLipsync>();
    public IStreamAudioSource StreamSource => Resolve<IStreamAudioSource>();
    public IStreamAudioBuffer Buffer => Resolve<IStreamAudioBuffer>();
    public LessonModel Lesson => Resolve<LessonModel>();

    /// <summary>Binds the avatar's source (and analyser) to the front, as the speech controller does.</summary>
    public void InitFront(bool withAnalyser = true) => Front.Init(Source, withAnalyser ? Analyser : null);

    /// <summary>
    /// The multiplication comes before the remainder, so the values rise in steps of start and wrap
    /// below 1. Counting from 1 makes the first value 0.0001 instead of silence.
    /// </summary>
    public static MyAudioClip Mono(int samples, int rate = 24000, float start = 0.0001f) =>
        MyAudioClip.Create(Enumerable.Range(1, samples).Select(i => i * start % 1f).ToArray(), rate, 1);

    public void Dispose()
    {
        // The audio system is static and outlives a rig, so it is shut down here, before the
        // runtime that its sources belong to.
        AudioSystem.Shutdown();
        T.Dispose();
    }
}
