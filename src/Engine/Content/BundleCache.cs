using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Engine.Content;

/// <summary>
/// Bundles kept on this machine, unpacked, under <c>{Folder}/{bundle name}/{hash}/</c>. An entry appears
/// only whole: a download goes to a temporary file, is checked for its size and SHA-256 hash, is unpacked
/// into a temporary folder beside the entry, gets its <see cref="CacheEntryRecord"/> last, and that folder
/// is then moved into place. An entry whose record is missing or does not match its files (damaged
/// between runs) counts as absent: it is removed, with one Warning, and downloaded again. Safe to share
/// between processes: the loser of a race to place an entry keeps the winner's.
/// </summary>
public sealed class BundleCache
{
    public BundleCache(string folder) { Folder = Path.GetFullPath(folder); }

    public string Folder { get; }

    public string EntryFolder(BundleLocation b) => Path.Combine(Folder, b.Name, b.Hash);

    /// <summary>Whether a good entry of <paramref name="b"/> is cached; a damaged one is removed (see <see cref="TryGetEntry"/>).</summary>
    public bool Contains(BundleLocation b) => TryGetEntry(b, out _);

    /// <summary>
    /// The folder of the good entry of <paramref name="b"/>. An entry folder without a record that
    /// matches the bundle and the files is removed with a Warning, and the bundle counts as absent.
    /// </summary>
    public bool TryGetEntry(BundleLocation b, out string folder)
    {
        folder = EntryFolder(b);
        if (!Directory.Exists(folder)) return false;
        var record = CacheEntryRecord.ReadFrom(folder, out var problem);
        problem ??= record!.Mismatch(b, folder);
        if (problem == null) return true;
        EngineLog.LogWarning($"Content cache: the entry of bundle '{b.Name}' is damaged ({problem}); it is removed and downloaded again.");
        Remove(b);
        return false;
    }

    /// <summary>Marks the entry of <paramref name="b"/> as just used, for the least-recently-used order of <see cref="Trim"/>.</summary>
    public void Touch(BundleLocation b)
    {
        try { File.SetLastWriteTimeUtc(Path.Combine(EntryFolder(b), CacheEntryRecord.FileName), DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a read-only cache still serves */ }
    }

    /// <summary>Removes the entry of <paramref name="b"/>: moved aside at once (so nothing finds it half-deleted), then deleted.</summary>
    public void Remove(BundleLocation b) => RemoveEntryFolder(EntryFolder(b));

    /// <summary>
    /// Downloads a bundle with <paramref name="download"/> (which writes the bytes into the stream it is
    /// given), checks and unpacks it, and gives the entry's folder. Any failure removes what was written.
    /// A cache folder that cannot be written fails with the folder and the cause.
    /// </summary>
    public async Task<string> StoreAsync(BundleLocation b, Func<Stream, Task> download, CancellationToken ct = default)
    {
        var entry = EntryFolder(b);
        var parent = Path.GetDirectoryName(entry)!;
        string tag = Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        var temp = Path.Combine(parent, $"{b.Hash}.download-{tag}");
        var unpack = Path.Combine(parent, $"{b.Hash}.part-{tag}");
        OwnTemporaries[temp] = 0;
        OwnTemporaries[unpack] = 0;
        FileStream file;
        try
        {
            Directory.CreateDirectory(parent);
            file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Unwritable(e);
        }
        try
        {
            string hash;
            long size;
            await using (file)
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var hashing = new HashingStream(file, sha);
                try
                {
                    await download(hashing).ConfigureAwait(false);
                    await file.FlushAsync(ct).ConfigureAwait(false);
                }
                catch (IOException e) when (hashing.WriteFailed) { throw Unwritable(e); }
                size = hashing.Written;
                hash = Convert.ToHexStringLower(sha.GetHashAndReset());
            }
            if (size != b.Size) throw new ContentException($"Bundle '{b.Name}' from {b.InternalId} has {size} bytes where the catalog says {b.Size}");
            if (hash != b.Hash) throw new ContentException($"Bundle '{b.Name}' from {b.InternalId} has the SHA-256 hash {hash} where the catalog says {b.Hash}");
            await Task.Run(() =>
            {
                try
                {
                    Unpack(temp, unpack, b);
                    CacheEntryRecord.Describe(b, unpack).WriteTo(unpack);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw Unwritable(e); }
            }, ct).ConfigureAwait(false);
            Place(b, unpack, entry);
            return entry;
        }
        finally
        {
            TryDelete(temp);
            TryDeleteFolder(unpack);
            OwnTemporaries.TryRemove(temp, out _);
            OwnTemporaries.TryRemove(unpack, out _);
        }
    }

    /// <summary>Moves a finished entry into place; a good entry another process placed first is kept, a damaged one replaced.</summary>
    private void Place(BundleLocation b, string unpacked, string entry)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Move(unpacked, entry);
                return;
            }
            catch (IOException) when (Directory.Exists(entry) && attempt == 0)
            {
                if (TryGetEntry(b, out _)) return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (Directory.Exists(entry) && TryGetEntry(b, out _)) return;
                throw Unwritable(e);
            }
        }
    }

    private ContentException Unwritable(Exception cause) =>
        new($"The content cache folder {Folder} cannot be written: {cause.Message}", cause);

    /// <summary>A bundle may unpack to at most this many times its own size…</summary>
    public const long MaxUnpackRatio = 20;
    /// <summary>…but always to this much (small bundles of well-packed text)…</summary>
    public const long MinUnpackLimit = 16L << 20;
    /// <summary>…and never to more than this.</summary>
    public const long MaxUnpackBytes = 4L << 30;

    /// <summary>Bytes <paramref name="b"/> may unpack to: a fixed multiple of its size, within a floor and a cap.</summary>
    public static long UnpackLimit(BundleLocation b) => Math.Min(MaxUnpackBytes, Math.Max(MinUnpackLimit, b.Size * MaxUnpackRatio));

    /// <summary>
    /// Unpacks a zip into <paramref name="folder"/>. An entry whose path leaves the folder fails the whole
    /// bundle, and so does unpacking more than <see cref="UnpackLimit"/> bytes (counted as written, not
    /// as the archive claims), so an archive that inflates without end stops at the limit.
    /// </summary>
    public static void Unpack(string zipFile, string folder, BundleLocation b)
    {
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        long limit = UnpackLimit(b), written = 0;
        var buffer = new byte[81920];
        try
        {
            using var zip = ZipFile.OpenRead(zipFile);
            foreach (var e in zip.Entries)
            {
                var name = e.FullName.Replace('\\', '/');
                var path = Path.GetFullPath(Path.Combine(root, name));
                if (!path.StartsWith(root, StringComparison.Ordinal) || Path.IsPathRooted(name))
                    throw new ContentException($"Bundle '{b.Name}' holds the entry '{e.FullName}', whose path leaves the bundle");
                if (name.TrimStart('/') == CacheEntryRecord.FileName)
                    throw new ContentException($"Bundle '{b.Name}' holds the entry '{e.FullName}', a name the content cache keeps for itself");
                if (name.EndsWith('/')) { Directory.CreateDirectory(path); continue; }
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var from = e.Open();
                using var to = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                int n;
                while ((n = from.Read(buffer)) > 0)
                {
                    written += n;
                    if (written > limit)
                        throw new ContentException($"Bundle '{b.Name}' unpacks to more than {limit} bytes, the most a bundle of {b.Size} bytes may hold");
                    to.Write(buffer, 0, n);
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"Bundle '{b.Name}' is not a readable zip archive: {e.Message}", e);
        }
    }

    /// <summary>
    /// Keeps the cache small: removes every entry whose bundle (name and hash) is not in
    /// <paramref name="named"/>, then the least recently used entries until the rest take at most
    /// <paramref name="limit"/> bytes. An entry in <paramref name="inUse"/> is never removed. Gives the
    /// removed entries' keys ("name/hash").
    /// </summary>
    public List<string> Trim(IReadOnlySet<string> named, IReadOnlySet<string> inUse, long limit)
    {
        var removed = new List<string>();
        var kept = new List<(string Key, string Folder, long Size, DateTime Used)>();
        foreach (var (key, folder) in Entries())
        {
            if (!named.Contains(key) && !inUse.Contains(key))
            {
                RemoveEntryFolder(folder);
                removed.Add(key);
                continue;
            }
            long size = 0;
            try
            {
                foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories)) size += f.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            var record = Path.Combine(folder, CacheEntryRecord.FileName);
            var used = File.Exists(record) ? File.GetLastWriteTimeUtc(record) : Directory.GetLastWriteTimeUtc(folder);
            kept.Add((key, folder, size, used));
        }
        long total = kept.Sum(k => k.Size);
        foreach (var k in kept.OrderBy(k => k.Used))
        {
            if (total <= limit) break;
            if (inUse.Contains(k.Key)) continue;
            RemoveEntryFolder(k.Folder);
            removed.Add(k.Key);
            total -= k.Size;
        }
        return removed;
    }

    /// <summary>Every entry folder in the cache with its key ("name/hash"), temporary folders left out.</summary>
    private IEnumerable<(string Key, string Folder)> Entries()
    {
        if (!Directory.Exists(Folder)) yield break;
        foreach (var bundle in SafeDirectories(Folder))
            foreach (var entry in SafeDirectories(bundle))
            {
                var hash = Path.GetFileName(entry);
                if (hash.Length == 64 && hash.All(char.IsAsciiHexDigitLower))
                    yield return (Path.GetFileName(bundle) + "/" + hash, entry);
            }
    }

    private static string[] SafeDirectories(string folder)
    {
        try { return Directory.GetDirectories(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static readonly string[] TemporaryMarks = [".download-", ".part-", ".trash-"];
    // Temporary files and folders this process has open now; a normal exit removes what is left of them.
    private static readonly ConcurrentDictionary<string, byte> OwnTemporaries = new();

    static BundleCache()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            foreach (var path in OwnTemporaries.Keys)
            {
                TryDelete(path);
                TryDeleteFolder(path);
            }
        };
    }

    /// <summary>
    /// Removes what killed runs left: temporary downloads, unpackings and entries moved aside that are
    /// older than this process and whose process no longer runs. Gives how many it removed.
    /// </summary>
    public int RemoveLeftovers()
    {
        int removed = 0;
        if (!Directory.Exists(Folder)) return 0;
        DateTime started;
        try { started = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { started = DateTime.UtcNow; }
        foreach (var bundle in SafeDirectories(Folder))
        {
            string[] items;
            try { items = Directory.GetFileSystemEntries(bundle); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (var item in items)
            {
                var name = Path.GetFileName(item);
                var mark = TemporaryMarks.FirstOrDefault(m => name.Contains(m, StringComparison.Ordinal));
                if (mark == null || OwnTemporaries.ContainsKey(item)) continue;
                var owner = name[(name.IndexOf(mark, StringComparison.Ordinal) + mark.Length)..].Split('-')[0];
                if (int.TryParse(owner, out int pid) && (pid == Environment.ProcessId || IsRunning(pid))) continue;
                DateTime changed;
                try { changed = File.GetLastWriteTimeUtc(item); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
                if (changed >= started) continue;
                TryDelete(item);
                TryDeleteFolder(item);
                removed++;
            }
        }
        return removed;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>Removes every entry (for tests and a user's "clear the cache").</summary>
    public void Clear() => TryDeleteFolder(Folder);

    private static void RemoveEntryFolder(string folder)
    {
        var aside = folder + ".trash-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8];
        try { Directory.Move(folder, aside); }
        catch (DirectoryNotFoundException) { return; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = folder; }
        TryDeleteFolder(aside);
    }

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
        /// <summary>Whether a write to the file failed (as opposed to the source of the bytes).</summary>
        public bool WriteFailed { get; private set; }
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
            try { _inner.Write(buffer); }
            catch (IOException) { WriteFailed = true; throw; }
        }
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
        {
            _hash.AppendData(buffer.Span);
            Written += buffer.Length;
            try { await _inner.WriteAsync(buffer, ct).ConfigureAwait(false); }
            catch (IOException) { WriteFailed = true; throw; }
        }
    }
}
