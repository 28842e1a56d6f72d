using System.Text;

namespace Engine.Tests;

/// <summary>
/// Standard output as a host sees it: keeps what is written, and can stop reading (every write
/// then blocks, as on a full pipe) until <see cref="Resume"/>.
/// </summary>
public sealed class HostOutputCapture : Stream
{
    private readonly MemoryStream _bytes = new();
    private readonly ManualResetEventSlim _reading = new(true);
    private int _blockedWrites;

    public void StopReading() => _reading.Reset();
    public void Resume() => _reading.Set();

    /// <summary>True while a write waits for the host to read.</summary>
    public bool WriterBlocked => Volatile.Read(ref _blockedWrites) > 0;

    public string Text() { lock (_bytes) return Encoding.UTF8.GetString(_bytes.ToArray()); }

    public string[] Lines() => Text().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The text once it holds <paramref name="lines"/> lines, waiting at most 5 s.</summary>
    public string WaitForText(int lines)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Lines().Length < lines && DateTime.UtcNow < deadline) Thread.Sleep(5);
        return Text();
    }

    /// <summary>Waits (at most 5 s) until a write is held up by the host not reading.</summary>
    public bool WaitUntilWriterBlocked()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!WriterBlocked && DateTime.UtcNow < deadline) Thread.Sleep(2);
        return WriterBlocked;
    }

    public override void Write(byte[] buffer, int offset, int count)
    {
        if (!_reading.IsSet)
        {
            Interlocked.Increment(ref _blockedWrites);
            _reading.Wait();
            Interlocked.Decrement(ref _blockedWrites);
        }
        lock (_bytes) _bytes.Write(buffer, offset, count);
    }

    public override void Flush() { }
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
