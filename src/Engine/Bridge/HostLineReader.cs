namespace Engine.Bridge;

/// <summary>What <see cref="HostLineReader.Next"/> found.</summary>
public enum HostLineKind
{
    /// <summary>A whole line (without its end) is in <see cref="HostLineReader.Line"/>.</summary>
    Line,
    /// <summary>A line longer than the limit was read to its end and thrown away.</summary>
    TooLong,
    /// <summary>The input has ended.</summary>
    End,
}

/// <summary>
/// Reads '\n'-ended lines of bytes from a stream, each at most <see cref="MaxLineBytes"/> long
/// (a "\r" before the end is dropped). A longer line is read to its end without being kept. The
/// buffer grows with the longest line so far and shrinks back once a long line has been handed
/// on, so one big line does not keep its memory for the rest of the run.
/// </summary>
public sealed class HostLineReader
{
    /// <summary>What the buffer starts at and shrinks back to.</summary>
    public const int InitialBufferBytes = 64 * 1024;

    private readonly Stream _input;
    private byte[] _buffer = new byte[InitialBufferBytes];
    private int _start;   // first byte of the line being read
    private int _end;     // end of the bytes read so far
    private int _lineStart;
    private int _lineLength;
    private bool _shrinkBeforeNext;
    private bool _ended;

    public HostLineReader(Stream input, int maxLineBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxLineBytes, 1);
        _input = input;
        MaxLineBytes = maxLineBytes;
    }

    public int MaxLineBytes { get; }

    /// <summary>The bytes the buffer holds now; back at <see cref="InitialBufferBytes"/> after a long line was read.</summary>
    public int BufferBytes => _buffer.Length;

    /// <summary>Length in bytes of the line thrown away when <see cref="Next"/> said <see cref="HostLineKind.TooLong"/>.</summary>
    public long DiscardedBytes { get; private set; }

    /// <summary>The line found by the last <see cref="Next"/>; valid until the next call.</summary>
    public ReadOnlySpan<byte> Line => _buffer.AsSpan(_lineStart, _lineLength);

    /// <summary>Reads the next line; blocks until one is complete or the input ends.</summary>
    public HostLineKind Next()
    {
        if (_shrinkBeforeNext) Shrink();
        int scanned = 0; // bytes of the open line already searched for its end
        while (true)
        {
            int nl = Array.IndexOf(_buffer, (byte)'\n', _start + scanned, _end - _start - scanned);
            if (nl >= 0)
            {
                int length = nl - _start;
                if (length > 0 && _buffer[nl - 1] == (byte)'\r') length--;
                _lineStart = _start;
                _lineLength = length;
                _start = nl + 1;
                _shrinkBeforeNext = _buffer.Length > InitialBufferBytes;
                if (length > MaxLineBytes) { DiscardedBytes = length; _lineLength = 0; return HostLineKind.TooLong; }
                return HostLineKind.Line;
            }
            if (_end - _start > MaxLineBytes + 1) return DiscardRestOfLine(_end - _start);
            if (_ended)
            {
                if (_end == _start) return HostLineKind.End;
                // a last line without its end still counts
                _lineStart = _start;
                _lineLength = _end - _start;
                _start = _end;
                if (_lineLength > 0 && _buffer[_lineStart + _lineLength - 1] == (byte)'\r') _lineLength--;
                if (_lineLength > MaxLineBytes) { DiscardedBytes = _lineLength; _lineLength = 0; return HostLineKind.TooLong; }
                return HostLineKind.Line;
            }
            scanned = _end - _start;
            MakeRoom();
            int n = _input.Read(_buffer, _end, _buffer.Length - _end);
            if (n <= 0) _ended = true;
            else _end += n;
        }
    }

    /// <summary>Moves the open line to the front, or grows the buffer (doubling, up to the limit and its line end).</summary>
    private void MakeRoom()
    {
        if (_end < _buffer.Length) return;
        int pending = _end - _start;
        if (_start > 0 && pending <= _buffer.Length / 2)
        {
            Buffer.BlockCopy(_buffer, _start, _buffer, 0, pending);
        }
        else
        {
            int size = (int)Math.Min((long)_buffer.Length * 2, (long)MaxLineBytes + 2);
            size = Math.Max(size, pending + 1);
            var bigger = new byte[size];
            Buffer.BlockCopy(_buffer, _start, bigger, 0, pending);
            _buffer = bigger;
        }
        _end = pending;
        _start = 0;
    }

    /// <summary>Reads and forgets bytes up to the next line end; the line is reported as too long.</summary>
    private HostLineKind DiscardRestOfLine(long alreadyRead)
    {
        long discarded = alreadyRead;
        // Keep nothing of it: the small buffer is enough to look for the line end.
        _buffer = new byte[InitialBufferBytes];
        _start = 0;
        _end = 0;
        while (true)
        {
            int n = _input.Read(_buffer, 0, _buffer.Length);
            if (n <= 0) { _ended = true; break; }
            int nl = Array.IndexOf(_buffer, (byte)'\n', 0, n);
            if (nl >= 0)
            {
                discarded += nl;
                _start = nl + 1;
                _end = n;
                break;
            }
            discarded += n;
        }
        DiscardedBytes = discarded;
        _lineLength = 0;
        return HostLineKind.TooLong;
    }

    /// <summary>Gives a grown buffer back once its long line was handed on, keeping any bytes already read after it.</summary>
    private void Shrink()
    {
        _shrinkBeforeNext = false;
        int pending = _end - _start;
        if (pending > InitialBufferBytes) { _shrinkBeforeNext = true; return; }
        var small = new byte[InitialBufferBytes];
        Buffer.BlockCopy(_buffer, _start, small, 0, pending);
        _buffer = small;
        _start = 0;
        _end = pending;
    }
}
