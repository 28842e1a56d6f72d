using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// Bundles kept on this machine, unpacked, under <c>{Folder}/{bundle name}/{hash}/</c>. An entry appears
/// only whole: a download goes to a temporary file, is checked for its size and SHA-256 hash, is unpacked
/// into a temporary folder beside the entry, and that folder is then moved into place. A killed, cut-off
/// or corrupted download therefore never leaves an entry behind, and a present folder is a good bundle.
/// Safe to share between processes: the loser of a race to place an entry keeps the winner's.
/// </summary>
public sealed class BundleCache
{
    public BundleCache(string folder) { Folder = Path.GetFullPath(folder); }

    public string Folder { get; }

    public string EntryFolder(BundleLocation b) => Path.Combine(Folder, b.Name, b.Hash);

    public bool Contains(BundleLocation b) => Directory.Exists(EntryFolder(b));

    /// <summary>
    /// Downloads a bundle with <paramref name="download"/> (which writes the bytes into the stream it is
    /// given), checks and unpacks it, and gives the entry's folder. Any failure removes what was written.
    /// </summary>
    public async Task<string> StoreAsync(BundleLocation b, Func<Stream, Task> download, CancellationToken ct = default)
    {
        var entry = EntryFolder(b);
        var parent = Path.GetDirectoryName(entry)!;
        Directory.CreateDirectory(parent);
        string tag = Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        var temp = Path.Combine(parent, $"{b.Hash}.download-{tag}");
        var unpack = Path.Combine(parent, $"{b.Hash}.part-{tag}");
        try
        {
            string hash;
            long size;
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var hashing = new HashingStream(file, sha);
                await download(hashing).ConfigureAwait(false);
                await file.FlushAsync(ct).ConfigureAwait(false);
                size = hashing.Written;
                hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            }
            if (size != b.Size) throw new ContentException($"Bundle '{b.Name}' from {b.InternalId} has {size} bytes where the catalog says {b.Size}");
            if (hash != b.Hash) throw new ContentException($"Bundle '{b.Name}' from {b.InternalId} has the SHA-256 hash {hash} where the catalog says {b.Hash}");
            await Task.Run(() => Unpack(temp, unpack, b), ct).ConfigureAwait(false);
            try { Directory.Move(unpack, entry); }
            catch (IOException) when (Directory.Exists(entry)) { /* another process placed it first: keep theirs */ }
            return entry;
        }
        finally
        {
            TryDelete(temp);
            TryDeleteFolder(unpack);
        }
    }

    /// <summary>Unpacks a zip into <paramref name="folder"/>; an entry whose path leaves the folder fails the whole bundle.</summary>
    public static void Unpack(string zipFile, string folder, BundleLocation b)
    {
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        try
        {
            using var zip = ZipFile.OpenRead(zipFile);
            foreach (var e in zip.Entries)
            {
                var name = e.FullName.Replace('\\', '/');
                var path = Path.GetFullPath(Path.Combine(root, name));
                if (!path.StartsWith(root, StringComparison.Ordinal) || Path.IsPathRooted(name))
                    throw new ContentException($"Bundle '{b.Name}' holds the entry '{e.FullName}', whose path leaves the bundle");
                if (name.EndsWith('/')) { Directory.CreateDirectory(path); continue; }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                e.ExtractToFile(path, overwrite: false);
            }
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"Bundle '{b.Name}' is not a readable zip archive: {e.Message}", e);
        }
    }

    /// <summary>Removes every entry (for tests and a user's "clear the cache").</summary>
    public void Clear() => TryDeleteFolder(Folder);

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static void TryDeleteFolder(string path)
    {
        try { if (Directory.Exists(path)) Directory.Delete(path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Write-through stream that hashes and counts what passes.</summary>
    private sealed class HashingStream : Stream
    {
        private readonly Stream _inner;
        private readonly IncrementalHash _hash;
        public HashingStream(Stream inner, IncrementalHash hash) { _inner = inner; _hash = hash; }
        public long Written { get; private set; }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Written;
        public override long Position { get => Written; set => throw new NotSupportedException(); }
        public override void Flush() => _inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            _hash.AppendData(buffer);
            Written += buffer.Length;
            _inner.Write(buffer);
        }
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            _hash.AppendData(buffer.Span);
            Written += buffer.Length;
            await _inner.WriteAsync(buffer, ct).ConfigureAwait(false);
        }
    }
}
