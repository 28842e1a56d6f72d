using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib.Audio;

/// <summary>
/// The desktop sound card through a Raylib audio stream of 32-bit float frames. Raylib's audio
/// thread calls the stream callback, which only asks the mixer for the frames it wants; nothing
/// else touches Raylib on that thread.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    // Raylib's stream callback carries no user pointer, so the open device is found through this.
    private static volatile RaylibAudioDevice? _open;

    private AudioMixer? _mixer;
    private AudioStream _stream;
    private bool _deviceInitialised;
    private int _channels;
    private long _callbacks;

    public string Name => "raylib";
    public string? LastError { get; private set; }
    public bool IsOpen => _open == this;
    /// <summary>Stream callbacks served since opening.</summary>
    public long Callbacks => Interlocked.Read(ref _callbacks);

    public bool Open(AudioConfiguration config, AudioMixer mixer)
    {
        Close();
        try
        {
            NativeLog.Install();
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                LastError = "no audio device opened";
                return false;
            }
            _deviceInitialised = true;
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(config.BlockFrames);
            _stream = Raylib_cs.Raylib.LoadAudioStream((uint)config.SampleRate, 32, (uint)config.Channels);
            if (!Raylib_cs.Raylib.IsAudioStreamValid(_stream))
            {
                LastError = "the audio stream did not open";
                CloseDevice();
                return false;
            }
            _channels = config.Channels;
            _mixer = mixer;
            _open = this;
            Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &OnStreamCallback);
            Raylib_cs.Raylib.PlayAudioStream(_stream);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            LastError = "the Raylib native library is missing: " + e.Message;
            _deviceInitialised = false;
            _open = null;
            return false;
        }
    }

    public void Close()
    {
        if (_open == this)
        {
            Raylib_cs.Raylib.StopAudioStream(_stream);
            Raylib_cs.Raylib.UnloadAudioStream(_stream);
            // The callback checks the open device on every call; clearing it after the stream is
            // gone guarantees no later callback reaches our mixer.
            _open = null;
        }
        _mixer = null;
        CloseDevice();
    }

    private void CloseDevice()
    {
        if (!_deviceInitialised) return;
        _deviceInitialised = false;
        Raylib_cs.Raylib.CloseAudioDevice();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnStreamCallback(void* buffer, uint frames)
    {
        var device = _open;
        if (device == null || device._mixer == null)
        {
            new Span<float>(buffer, (int)frames * Math.Max(1, device?._channels ?? 2)).Clear();
            return;
        }
        var output = new Span<float>(buffer, (int)frames * device._channels);
        device._mixer.Render(output);
        Interlocked.Increment(ref device._callbacks);
    }
}
