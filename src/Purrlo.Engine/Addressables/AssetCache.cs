using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Purrlo.Engine.Addressables;

/// <summary>Raised when a file could not be fetched whole and verified.</summary>
public sealed class AssetDownloadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The local copy of the remote files: "catalog.json" and "files/&lt;catalogue path&gt;" under one folder.
/// A file is only ever put in place whole, after its size and SHA-256 matched the catalogue (temporary file
/// beside it, then a rename); a file that does not match is deleted before it is fetched again. Safe to use
/// from worker threads.
/// </summary>
public sealed class AssetCache
{
    private const string TempSuffix = ".tmp";
    private readonly ConcurrentDictionary<string, (long Length, DateTime Stamp, string Sha)> _verified = new(StringComparer.Ordinal);
    // One transfer per cached file at a time: a second operation wanting the same file waits, then finds it current.
    private readonly ConcurrentDictionary<string, SemaphoreSlim> _fileLocks = new(StringComparer.Ordinal);

    public AssetCache(string root)
    {
        Root = Path.GetFullPath(root);
        FilesRoot = Path.Combine(Root, "files");
    }

    public string Root { get; }
    /// <summary>How long a transfer may go without receiving a byte before it is given up.</summary>
    public TimeSpan ReadTimeout { get; set; } = AddressableSettings.RequestTimeout;
    public string FilesRoot { get; }
    public string CatalogPath => Path.Combine(Root, AddressableSystem.CatalogFileName);

    /// <summary>Where a catalogue file lives in the cache; null when the path would leave the cache.</summary>
    public string? PathOf(CatalogFile f)
    {
        if (!AssetCatalog.IsPlainRelativePath(f.Path)) return null;
        var full = Path.GetFullPath(Path.Combine(FilesRoot, f.Path.Replace('/', Path.DirectorySeparatorChar)));
        return full.StartsWith(FilesRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>The file is in the cache with the catalogue's size and hash (hashes are remembered per size and time stamp).</summary>
    public bool IsCurrent(CatalogFile f)
    {
        var full = PathOf(f);
        if (full == null) return false;
        var info = new FileInfo(full);
        if (!info.Exists || info.Length != f.Size) return false;
        var stamp = info.LastWriteTimeUtc;
        if (_verified.TryGetValue(full, out var v) && v.Length == info.Length && v.Stamp == stamp) return v.Sha == f.Sha256;
        string sha;
        try
        {
            using var s = info.OpenRead();
            sha = Convert.ToHexStringLower(SHA256.HashData(s));
        }
        catch (IOException) { return false; }
        _verified[full] = (info.Length, stamp, sha);
        return sha == f.Sha256;
    }

    private static bool IsTemporary(string path) =>
        Path.GetFileName(path) is var name && name.StartsWith('.') && name.EndsWith(TempSuffix, StringComparison.Ordinal);

    /// <summary>Removes temporary files left by an interrupted run.</summary>
    public void CleanTemporaryFiles()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var f in Directory.EnumerateFiles(Root, "*" + TempSuffix, SearchOption.AllDirectories))
        {
            if (!IsTemporary(f)) continue;
            try { File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Deletes cached files the catalogue no longer lists.</summary>
    public void PruneExcept(AssetCatalog catalog)
    {
        if (!Directory.Exists(FilesRoot)) return;
        var keep = new HashSet<string>(catalog.Bundles.SelectMany(b => b.Files).Select(PathOf).OfType<string>(), StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(FilesRoot, "*", SearchOption.AllDirectories))
        {
            // A temporary file belongs to a transfer under way; start-up clears those an interrupted run left.
            if (keep.Contains(f) || IsTemporary(f)) continue;
            try { File.Delete(f); _verified.TryRemove(f, out _); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Fetches one file into the cache. Throws <see cref="AssetDownloadException"/> (nothing left behind)
    /// when the transfer breaks, the server refuses, or the bytes are not the catalogue's.</summary>
    public async Task DownloadAsync(HttpClient http, Uri url, CatalogFile f, Action<long> onBytes, CancellationToken ct)
    {
        var full = PathOf(f) ?? throw new AssetDownloadException($"unsafe path {f.Path}");
        var gate = _fileLocks.GetOrAdd(full, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            // Another operation may have brought the file in while this one waited: it counts as arrived.
            if (IsCurrent(f))
            {
                onBytes(f.Size);
                return;
            }
            await FetchAsync(http, url, f, full, onBytes, ct).ConfigureAwait(false);
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task FetchAsync(HttpClient http, Uri url, CatalogFile f, string full, Action<long> onBytes, CancellationToken ct)
    {
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // A stale or broken copy must not survive a failed attempt.
        DeleteQuietly(full);
        _verified.TryRemove(full, out _);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}{TempSuffix}");
        // The client's time-out ends when the headers are in; a body that stops coming needs its own limit.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var timeout = ReadTimeout;
        idle.CancelAfter(timeout);
        try
        {
            using var resp = await http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new AssetDownloadException($"{f.Path}: HTTP {(int)resp.StatusCode}");
            if (resp.Content.Headers.ContentLength is long announced && announced != f.Size)
                throw new AssetDownloadException($"{f.Path}: the server announces {announced} bytes, the catalogue {f.Size}");
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            long received = 0;
            await using (var body = await resp.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false))
            await using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true))
            {
                var buf = new byte[1 << 16];
                int n;
                while ((n = await body.ReadAsync(buf, idle.Token).ConfigureAwait(false)) > 0)
                {
                    idle.CancelAfter(timeout);
                    received += n;
                    if (received > f.Size) throw new AssetDownloadException($"{f.Path}: more bytes than the catalogue's {f.Size}");
                    hash.AppendData(buf, 0, n);
                    await fs.WriteAsync(buf.AsMemory(0, n), ct).ConfigureAwait(false);
                    onBytes(n);
                }
                await fs.FlushAsync(ct).ConfigureAwait(false);
            }
            if (received != f.Size) throw new AssetDownloadException($"{f.Path}: {received} of {f.Size} bytes arrived");
            var sha = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (sha != f.Sha256) throw new AssetDownloadException($"{f.Path}: content hash {sha} does not match the catalogue");
            File.Move(tmp, full, overwrite: true);
            var info = new FileInfo(full);
            _verified[full] = (info.Length, info.LastWriteTimeUtc, sha);
        }
        catch (OperationCanceledException ex) when (!ct.IsCancellationRequested)
        {
            DeleteQuietly(tmp);
            throw new AssetDownloadException($"{f.Path}: nothing arrived for {timeout.TotalSeconds:0.#} s", ex);
        }
        catch (Exception ex) when (ex is not AssetDownloadException and not OperationCanceledException)
        {
            DeleteQuietly(tmp);
            throw new AssetDownloadException($"{f.Path}: {ex.Message}", ex);
        }
        catch
        {
            DeleteQuietly(tmp);
            throw;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
