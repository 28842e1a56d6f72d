namespace Engine.Audio;

/// <summary>An output that pulls mixed blocks from the mixer (sound card, paced virtual clock, test pump).</summary>
public interface IAudioDevice
{
    string Name { get; }
    /// <summary>Starts pulling from <paramref name="mixer"/> in <paramref name="config"/>'s format; false (with <see cref="LastError"/>) when it cannot.</summary>
    bool Open(AudioConfiguration config, AudioMixer mixer);
    /// <summary>Stops pulling; once this returns the device calls the mixer no more.</summary>
    void Close();
    string? LastError { get; }
}

/// <summary>
/// The engine's audio: one mixer, one device pulling from it, the active listener and its filters.
/// Tied to the running engine runtime: a new runtime starts from a fresh mixer, and the runtime's
/// shut-down closes the device.
/// </summary>
public static class AudioSystem
{
    private static readonly object Gate = new();
    private static AudioMixer? _mixer;
    private static IAudioDevice? _device;
    private static EngineRuntime? _runtime;
    private static readonly List<AudioListener> Listeners = new();
    private static readonly List<IAudioFilter> FilterScratch = new();
    private static int _reportedFailures;

    /// <summary>The mixer sources play into; made with the default format when no device was started.</summary>
    public static AudioMixer Mixer
    {
        get
        {
            lock (Gate)
            {
                BindRuntime();
                return _mixer ??= new AudioMixer(AudioConfiguration.Default);
            }
        }
    }

    public static IAudioDevice? Device { get { lock (Gate) return _device; } }
    public static AudioConfiguration Configuration => Mixer.Configuration;
    /// <summary>The output sample rate in Hz.</summary>
    public static int OutputSampleRate => Mixer.SampleRate;

    /// <summary>The listener whose object's filters process the output, or null.</summary>
    public static AudioListener? ActiveListener
    {
        get { lock (Gate) return Listeners.Count > 0 ? Listeners[0] : null; }
    }

    /// <summary>Opens <paramref name="device"/> in <paramref name="config"/>'s format (replacing any open device); false when it does not open.</summary>
    public static bool Start(IAudioDevice device, AudioConfiguration config)
    {
        ArgumentNullException.ThrowIfNull(device);
        config.Validate();
        lock (Gate)
        {
            BindRuntime();
            _device?.Close();
            _device = null;
            if (_mixer == null) _mixer = new AudioMixer(config);
            else _mixer.Restart(config);
            if (!device.Open(config, _mixer)) return false;
            _device = device;
            return true;
        }
    }

    /// <summary>
    /// Closes and reopens the device with the current configuration. Voices are kept, so a playing
    /// stream goes on playing from where it was.
    /// </summary>
    public static bool Reset()
    {
        lock (Gate)
        {
            BindRuntime();
            var mixer = _mixer ??= new AudioMixer(AudioConfiguration.Default);
            var device = _device;
            if (device == null) { mixer.Restart(mixer.Configuration); return true; }
            device.Close();
            mixer.Restart(mixer.Configuration);
            if (device.Open(mixer.Configuration, mixer)) return true;
            EngineLog.LogError($"Audio reset: device {device.Name} did not reopen: {device.LastError}");
            _device = null;
            return false;
        }
    }

    /// <summary>Closes the device and forgets every voice, listener, filter and tap.</summary>
    public static void Shutdown()
    {
        lock (Gate) TearDown();
    }

    /// <summary>Closes the device, drops the mixer and unhooks from the runtime; under <see cref="Gate"/>.</summary>
    private static void TearDown()
    {
        _device?.Close();
        _device = null;
        _mixer?.Clear();
        _mixer = null;
        Listeners.Clear();
        if (_runtime != null)
        {
            _runtime.Application.Quitting -= Shutdown;
            _runtime.Loop.Intake -= OnFrameIntake;
        }
        _runtime = null;
        _reportedFailures = 0;
    }

    internal static void RegisterListener(AudioListener listener)
    {
        lock (Gate)
        {
            BindRuntime();
            if (!Listeners.Contains(listener)) Listeners.Add(listener);
        }
        RefreshFilters();
    }

    internal static void UnregisterListener(AudioListener listener)
    {
        bool removed;
        lock (Gate) removed = Listeners.Remove(listener);
        if (removed) RefreshFilters();
    }

    /// <summary>
    /// Recomputes the filters of the active listener's object. Runs at every frame's intake, and at
    /// once when a listener comes or goes.
    /// </summary>
    public static void RefreshFilters()
    {
        AudioMixer? mixer;
        AudioListener? listener;
        lock (Gate)
        {
            mixer = _mixer;
            listener = Listeners.Count > 0 ? Listeners[0] : null;
        }
        if (mixer == null) return;
        FilterScratch.Clear();
        if (listener != null && listener.IsActiveAndEnabled)
        {
            // Indexed, with the object's activity known: runs every frame, so no enumerator is
            // allocated and the parent chain is not walked again for each component.
            var components = listener.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IAudioFilter f && components[i] is { IsDestroyed: false, Enabled: true }) FilterScratch.Add(f);
        }
        var current = mixer.Filters;
        bool same = current.Count == FilterScratch.Count;
        for (int i = 0; same && i < current.Count; i++) same = ReferenceEquals(current[i], FilterScratch[i]);
        if (!same) mixer.SetFilters(FilterScratch.ToArray());
    }

    private static void OnFrameIntake()
    {
        RefreshFilters();
        var mixer = _mixer;
        if (mixer == null) return;
        int failures = mixer.CallbackFailures;
        if (failures != _reportedFailures)
        {
            EngineLog.LogError($"Audio: {failures - _reportedFailures} audio-thread callback failure(s); the affected blocks were silenced");
            _reportedFailures = failures;
        }
    }

    private static void BindRuntime()
    {
        var rt = EngineRuntime.Current;
        if (ReferenceEquals(rt, _runtime)) return;
        // A new runtime starts from a fresh mixer: nothing of the old one's sources survives.
        TearDown();
        _runtime = rt;
        if (rt != null)
        {
            rt.Application.Quitting += Shutdown;
            rt.Loop.Intake += OnFrameIntake;
        }
    }
}
