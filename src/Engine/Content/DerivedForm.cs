using System.IO.Hashing;

namespace Engine.Content;

/// <summary>
/// A file the engine derives from a bundle's file and keeps beside it so a later load skips the work
/// (an imported model, a decoded image). It starts with a header naming its kind, the layout version
/// and the engine build that wrote it, then the payload's length and XxHash64, then the payload. A form
/// written by another build, of another layout, cut short or damaged is refused with the reason, so the
/// caller derives it afresh. Written through a temporary file and moved into place: it is there whole
/// or not at all, also with several processes sharing the cache.
/// </summary>
public static class DerivedForm
{
    private const uint Magic = 0x4D524F46; // "FORM"

    /// <summary>Names this build of the engine; a form written by any other build is stale.</summary>
    public static string EngineBuild { get; } = typeof(DerivedForm).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// Writes <paramref name="payload"/>'s output as the form at <paramref name="path"/>. The payload goes
    /// straight to the file, hashed on its way; its length and hash are filled in behind it.
    /// </summary>
    public static void Write(string path, string kind, int version, Action<BinaryWriter> payload)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 20))
            {
                using (var w = new BinaryWriter(f, System.Text.Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(Magic);
                    w.Write(kind);
                    w.Write(version);
                    w.Write(EngineBuild);
                }
                long header = f.Position;
                f.Position = header + sizeof(long) + sizeof(ulong);
                var hash = new XxHash64();
                using (var w = new BinaryWriter(new HashingStream(f, hash), System.Text.Encoding.UTF8, leaveOpen: true)) payload(w);
                long length = f.Position - header - sizeof(long) - sizeof(ulong);
                f.Position = header;
                using (var w = new BinaryWriter(f, System.Text.Encoding.UTF8, leaveOpen: true))
                {
                    w.Write(length);
                    w.Write(hash.GetCurrentHashAsUInt64());
                }
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Write-through stream that hashes what passes.</summary>
    private sealed class HashingStream(Stream inner, NonCryptographicHashAlgorithm hash) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            hash.Append(buffer);
            inner.Write(buffer);
        }
    }

    /// <summary>
    /// Reads the form at <paramref name="path"/> with <paramref name="payload"/>; null when there is none
    /// (with <paramref name="problem"/> null) or it cannot serve (with the reason: stale or damaged).
    /// </summary>
    public static T? TryRead<T>(string path, string kind, int version, Func<BinaryReader, T> payload, out string? problem) where T : class
    {
        problem = null;
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(file, writable: false));
            if (r.ReadUInt32() != Magic || r.ReadString() != kind) { problem = "not a " + kind + " form"; return null; }
            int v = r.ReadInt32();
            var build = r.ReadString();
            if (v != version || build != EngineBuild) { problem = "written by another engine build"; return null; }
            long length = r.ReadInt64();
            ulong hash = r.ReadUInt64();
            int start = (int)r.BaseStream.Position;
            if (length != file.Length - start) { problem = "cut short or overlong"; return null; }
            if (XxHash64.HashToUInt64(file.AsSpan(start)) != hash) { problem = "damaged (its checksum does not match)"; return null; }
            var result = payload(r);
            if (r.BaseStream.Position != file.Length) { problem = "damaged (data left after its end)"; return null; }
            return result;
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException or InvalidDataException
                                   or IndexOutOfRangeException or OverflowException or System.Text.Json.JsonException)
        {
            problem = "damaged: " + e.Message;
            return null;
        }
    }

    /// <summary>Removes a form that cannot serve; a failure to remove is left for the next write to replace it.</summary>
    public static void Discard(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
