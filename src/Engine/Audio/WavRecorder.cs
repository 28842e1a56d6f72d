using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Records the mix as it reaches the listener (before the listener's filters) into a 32-bit float
/// WAV file. The audio thread only copies each block into a preallocated ring; a writer thread of
/// its own empties the ring to the file. If the writer falls behind by more than the ring holds,
/// the blocks that do not fit are counted in <see cref="DroppedFrames"/> instead of blocking audio.
/// The header's sizes are brought up to date every <see cref="HeaderInterval"/>, so a program that
/// dies without closing the recorder still leaves a playable file of what was recorded until then.
/// </summary>
public sealed class WavRecorder : IAudioTap, IDisposable
{
    private readonly FileStream _file;
    private readonly float[] _ring;
    private long _written;  // values put into the ring (audio thread)
    private long _read;     // values taken out (writer thread)
    private long _droppedFrames;
    private readonly Thread _writer;
    private readonly AutoResetEvent _wake = new(false);
    private volatile bool _stopping;
    private long _dataBytes;
    private readonly byte[] _bytes = new byte[16384 * 4];
    private bool _disposed;
    private long _headerDataBytes;

    /// <summary>How often the header is rewritten with the sizes written so far.</summary>
    public static readonly TimeSpan HeaderInterval = TimeSpan.FromSeconds(1);
    private readonly object _disposeGate = new();

    public WavRecorder(string path, int sampleRate, int channels, double ringSeconds = 4)
    {
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        _ring = new float[Math.Max(4096, (int)(sampleRate * channels * ringSeconds))];
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader(0);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Audio recorder" };
        _writer.Start();
    }

    public string Path { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public long DroppedFrames => Interlocked.Read(ref _droppedFrames);

    /// <summary>Opens a recorder in the mixer's format and taps the mixer with it.</summary>
    public static WavRecorder Attach(AudioMixer mixer, string path)
    {
        var r = new WavRecorder(path, mixer.SampleRate, mixer.Channels);
        mixer.AddTap(r);
        return r;
    }

    public void OnMixedBlock(ReadOnlySpan<float> data, int channels)
    {
        long w = _written;
        long r = Volatile.Read(ref _read);
        if (w + data.Length - r > _ring.Length)
        {
            Interlocked.Add(ref _droppedFrames, data.Length / Math.Max(1, channels));
            return;
        }
        int at = (int)(w % _ring.Length);
        int first = Math.Min(data.Length, _ring.Length - at);
        data.Slice(0, first).CopyTo(_ring.AsSpan(at, first));
        if (first < data.Length) data.Slice(first).CopyTo(_ring.AsSpan(0, data.Length - first));
        Volatile.Write(ref _written, w + data.Length);
        // No signal per block: the writer wakes every 20 ms on its own and the ring holds seconds;
        // it is woken early only when the ring fills past half.
        if (w + data.Length - r > _ring.Length / 2) _wake.Set();
    }

    private void WriterLoop()
    {
        long lastHeader = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            _wake.WaitOne(20);
            Drain();
            if (_stopping) { Drain(); return; }
            if (_dataBytes != _headerDataBytes && System.Diagnostics.Stopwatch.GetElapsedTime(lastHeader) >= HeaderInterval)
            {
                WriteHeader(_dataBytes);
                // to the operating system, so the file is whole even if this process dies now
                _file.Flush();
                lastHeader = System.Diagnostics.Stopwatch.GetTimestamp();
            }
        }
    }

    private void Drain()
    {
        while (true)
        {
            long w = Volatile.Read(ref _written);
            long r = _read;
            if (w == r) return;
            int n = (int)Math.Min(w - r, _bytes.Length / 4);
            int at = (int)(r % _ring.Length);
            n = Math.Min(n, _ring.Length - at);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(i * 4), _ring[at + i]);
            _file.Write(_bytes, 0, n * 4);
            _dataBytes += n * 4L;
            Volatile.Write(ref _read, r + n);
        }
    }

    private void WriteHeader(long dataBytes)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 3); // IEEE float
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * Channels * 4);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(Channels * 4));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 32);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        _file.Seek(0, SeekOrigin.Begin);
        _file.Write(h);
        _file.Seek(0, SeekOrigin.End);
        _headerDataBytes = dataBytes;
    }

    /// <summary>Writes what is left, completes the header and closes the file. Detach the tap first.</summary>
    public void Dispose()
    {
        lock (_disposeGate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stopping = true;
        _wake.Set();
        _writer.Join();
        WriteHeader(_dataBytes);
        _file.Flush(true);
        _file.Dispose();
        _wake.Dispose();
    }
}

/// <summary>Reads WAV files: 16-bit PCM and 32-bit float, any channel count.</summary>
public static class WavFile
{
    public sealed record Contents(float[] Samples, int SampleRate, int Channels);

    public static Contents Read(string path) => Read(File.ReadAllBytes(path));

    public static Contents Read(byte[] bytes)
    {
        var s = bytes.AsSpan();
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF/WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            if (size < 0 || body + size > s.Length) size = s.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                format = BinaryPrimitives.ReadInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 4)..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(s[(body + 14)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels < 1) throw new InvalidDataException("WAV data before its format");
                var data = s.Slice(body, size);
                float[] samples;
                if (format == 3 && bits == 32)
                {
                    samples = new float[data.Length / 4];
                    for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
                }
                else if (format == 1 && bits == 16)
                {
                    samples = Pcm16.ToFloats(data);
                }
                else throw new InvalidDataException($"Unsupported WAV format {format} with {bits} bits");
                return new Contents(samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("WAV file without data");
    }
}
