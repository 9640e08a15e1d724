using System.Net;

namespace Purrlo.Engine.Addressables;

/// <summary>Where a key's content comes from: the bundle's files in the catalogue.</summary>
public sealed record ResourceLocation(string PrimaryKey, string Kind, IReadOnlyList<CatalogFile> Dependencies)
{
    public override string ToString() => $"{PrimaryKey} ({Kind}, {Dependencies.Count} files)";
}

/// <summary>
/// The addressable asset system of one engine: a remote catalogue (its hash and its JSON under one base
/// address), a verified local cache in the data directory, downloads with byte progress, and sprite atlases
/// loaded by key with reference counts. Every operation is started on the main thread and returns a handle;
/// the work runs on worker threads and completes through the engine's main-thread queue, so the system's
/// state (the catalogue, the loaded atlases) only changes between frames.
/// </summary>
public sealed class AddressableSystem : IDisposable
{
    public const string DefaultCatalogId = "purrlo-remote";
    public const string CatalogFileName = "catalog.json";
    public const string CatalogHashFileName = "catalog.hash";
    private const long MaxCatalogBytes = 16L * 1024 * 1024;

    private readonly MainThreadQueue _queue;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _cts = new();
    private readonly Dictionary<string, LoadedAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<(AsyncOperationHandle<SpriteAtlas> Handle, Action<SpriteAtlas> Hold)>> _pendingLoads = new(StringComparer.Ordinal);
    private string? _remoteUrl;
    private bool _disposed;

    private sealed class LoadedAtlas(SpriteAtlas atlas)
    {
        public SpriteAtlas Atlas { get; } = atlas;
        public int RefCount;
    }

    public AddressableSystem(EngineRuntime runtime, string? cacheDirectory = null, string? remoteCatalogUrl = null, HttpMessageHandler? handler = null)
    {
        _queue = runtime.MainThread;
        Cache = new AssetCache(cacheDirectory ?? Path.Combine(runtime.Storage.PersistentDataPath, AddressableSettings.CacheFolderName));
        _remoteUrl = remoteCatalogUrl;
        _http = new HttpClient(handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(10),
            AutomaticDecompression = DecompressionMethods.None,
            UseProxy = false,
        })
        { Timeout = AddressableSettings.RequestTimeout };
        Catalog = AssetCatalog.Empty(DefaultCatalogId);
    }

    public AssetCache Cache { get; }
    /// <summary>The catalogue in use: the cached one after initialisation, the new one after an update.</summary>
    public AssetCatalog Catalog { get; private set; }
    public bool IsInitialized { get; private set; }

    /// <summary>Base address of the remote catalogue (ends in '/'); this system's own, else the process setting.</summary>
    public string? RemoteCatalogUrl
    {
        get => _remoteUrl ?? AddressableSettings.RemoteCatalogUrl;
        set => _remoteUrl = value;
    }

    /// <summary>Atlases loaded and not yet released, by key.</summary>
    public IReadOnlyCollection<string> LoadedAtlasKeys => _atlases.Keys;
    /// <summary>True while the atlas is held by at least one reference.</summary>
    public bool IsLoaded(SpriteAtlas atlas) => _atlases.Values.Any(e => ReferenceEquals(e.Atlas, atlas));

    public int RefCountOf(string key) => _atlases.TryGetValue(key, out var a) ? a.RefCount : 0;

    // ---------------- catalogue ----------------

    /// <summary>Reads the cached catalogue (none or unreadable: an empty one) and clears leftovers of interrupted downloads.</summary>
    public AsyncOperationHandle<AssetCatalog> InitializeAsync(bool autoReleaseHandle = true)
    {
        var h = NewHandle<AssetCatalog>("InitializeAsync", autoReleaseHandle);
        if (IsInitialized)
        {
            Complete(h, Catalog);
            return h;
        }
        Run(h, ct =>
        {
            Cache.CleanTemporaryFiles();
            AssetCatalog? cached = null;
            string? problem = null;
            if (File.Exists(Cache.CatalogPath))
            {
                try { cached = AssetCatalog.Parse(File.ReadAllBytes(Cache.CatalogPath)); }
                catch (Exception ex) when (ex is FormatException or IOException)
                {
                    problem = ex.Message;
                    try { File.Delete(Cache.CatalogPath); } catch (IOException) { }
                }
            }
            return Task.FromResult<Action>(() =>
            {
                if (problem != null) Log.Error("Cached asset catalogue dropped: " + problem);
                if (!IsInitialized && cached != null) Catalog = cached;
                IsInitialized = true;
                Finish(h, Catalog);
            });
        });
        return h;
    }

    /// <summary>Compares the remote catalogue's hash with the one in use; the result lists the identifiers that changed.</summary>
    public AsyncOperationHandle<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        var h = NewHandle<List<string>>("CheckForCatalogUpdates", autoReleaseHandle);
        var current = Catalog;
        var baseUri = RemoteBase();
        if (baseUri == null)
        {
            Fail(h, new InvalidOperationException("no remote catalogue address"));
            return h;
        }
        Run(h, async ct =>
        {
            var bytes = await GetSmallAsync(new Uri(baseUri, CatalogHashFileName), 1024, ct).ConfigureAwait(false);
            var remote = System.Text.Encoding.UTF8.GetString(bytes).Trim().ToLowerInvariant();
            if (!AssetCatalog.IsHash(remote)) throw new FormatException("catalogue hash is not a hash");
            var changed = remote == current.Version ? new List<string>() : new List<string> { current.CatalogId };
            return () => Finish(h, changed);
        });
        return h;
    }

    /// <summary>Fetches the remote catalogue for the given identifiers (null: this system's catalogue), checks it,
    /// stores it in the cache and puts it in use. A catalogue that does not parse changes nothing.</summary>
    public AsyncOperationHandle<List<AssetCatalog>> UpdateCatalogs(IEnumerable<string>? catalogIds = null, bool autoReleaseHandle = true)
    {
        var h = NewHandle<List<AssetCatalog>>("UpdateCatalogs", autoReleaseHandle);
        var ids = catalogIds?.ToList();
        var currentId = Catalog.CatalogId;
        if (ids != null && !ids.Contains(currentId, StringComparer.Ordinal))
        {
            Complete(h, new List<AssetCatalog>());
            return h;
        }
        var baseUri = RemoteBase();
        if (baseUri == null)
        {
            Fail(h, new InvalidOperationException("no remote catalogue address"));
            return h;
        }
        Run(h, async ct =>
        {
            var bytes = await GetSmallAsync(new Uri(baseUri, CatalogFileName), MaxCatalogBytes, ct).ConfigureAwait(false);
            var fresh = AssetCatalog.Parse(bytes);
            if (fresh.CatalogId != currentId) throw new FormatException($"catalogue '{fresh.CatalogId}' is not '{currentId}'");
            StorageSystem.WriteAllBytesAtomic(Cache.CatalogPath, bytes);
            Cache.PruneExcept(fresh);
            return () =>
            {
                Catalog = fresh;
                IsInitialized = true;
                Finish(h, new List<AssetCatalog> { fresh });
            };
        });
        return h;
    }

    /// <summary>The locations of a key in the catalogue in use; a key the catalogue does not hold fails.</summary>
    public AsyncOperationHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(object key, Type? type = null)
    {
        var h = NewHandle<IList<ResourceLocation>>("LoadResourceLocationsAsync " + key, autoRelease: false);
        var bundle = key is string s ? Catalog.Find(s) : null;
        if (bundle == null) Fail(h, new KeyNotFoundException($"no location for key '{key}'"));
        else Complete(h, new List<ResourceLocation> { LocationOf(bundle) });
        return h;
    }

    // ---------------- downloads ----------------

    /// <summary>Size in bytes of what the locations still need from the server (0 when all is cached).</summary>
    public AsyncOperationHandle<long> GetDownloadSizeAsync(IEnumerable<ResourceLocation> locations)
    {
        var h = NewHandle<long>("GetDownloadSizeAsync", autoRelease: true);
        var files = DistinctFiles(locations);
        Run(h, ct =>
        {
            long size = files.Where(f => !Cache.IsCurrent(f)).Sum(f => f.Size);
            return Task.FromResult<Action>(() => Finish(h, size));
        });
        return h;
    }

    /// <summary>Brings every file of the locations into the cache in one operation: one total, one downloaded count.
    /// Files already current are not fetched (a download with nothing to fetch reports a total of 0).</summary>
    public AsyncOperationHandle<long> DownloadDependenciesAsync(IList<ResourceLocation> locations, bool autoReleaseHandle = false)
    {
        var h = NewHandle<long>("DownloadDependenciesAsync", autoReleaseHandle);
        var files = DistinctFiles(locations);
        var baseUri = RemoteBase();
        Run(h, async ct =>
        {
            var missing = files.Where(f => !Cache.IsCurrent(f)).ToList();
            h.SetTotalBytes(missing.Sum(f => f.Size));
            if (missing.Count > 0 && baseUri == null) throw new InvalidOperationException("no remote catalogue address");
            foreach (var f in missing)
                await Cache.DownloadAsync(_http, FileUri(baseUri!, f), f, n => h.AddDownloadedBytes(n), ct).ConfigureAwait(false);
            long fetched = h.GetDownloadStatus().DownloadedBytes;
            return () => Finish(h, fetched);
        });
        return h;
    }

    /// <summary>Key form: the key's locations, then their download.</summary>
    public AsyncOperationHandle<long> DownloadDependenciesAsync(string key, bool autoReleaseHandle = false)
    {
        var bundle = Catalog.Find(key);
        if (bundle != null) return DownloadDependenciesAsync(new List<ResourceLocation> { LocationOf(bundle) }, autoReleaseHandle);
        var h = NewHandle<long>("DownloadDependenciesAsync " + key, autoReleaseHandle);
        Fail(h, new KeyNotFoundException($"no location for key '{key}'"));
        return h;
    }

    // ---------------- atlases ----------------

    /// <summary>Loads the sprite atlas of a key (fetching its files first if the cache lacks them). Loading a
    /// key that is already loaded returns the same atlas and counts one more reference.</summary>
    public AsyncOperationHandle<SpriteAtlas> LoadAssetAsync(string key)
    {
        var h = NewHandle<SpriteAtlas>("LoadAssetAsync " + key, autoRelease: false);
        // A handle gives back the reference it got: that atlas, not whatever is loaded under the key later;
        // released before its load ends it gets none.
        SpriteAtlas? held = null;
        h.SetOnRelease(_ =>
        {
            if (held != null) ReleaseAtlas(held);
            held = null;
        });
        if (_atlases.TryGetValue(key, out var loaded))
        {
            loaded.RefCount++;
            held = loaded.Atlas;
            Complete(h, loaded.Atlas);
            return h;
        }
        if (_pendingLoads.TryGetValue(key, out var waiting))
        {
            waiting.Add((h, a => held = a));
            return h;
        }
        var bundle = Catalog.Find(key);
        if (bundle == null)
        {
            Fail(h, new KeyNotFoundException($"no atlas for key '{key}'"));
            return h;
        }
        var png = bundle.Files.FirstOrDefault(f => f.Path.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
        var json = bundle.Files.FirstOrDefault(f => f.Path.EndsWith(".atlas.json", StringComparison.OrdinalIgnoreCase));
        if (png == null || json == null)
        {
            Fail(h, new FormatException($"bundle '{key}' is not an atlas"));
            return h;
        }
        var joined = new List<(AsyncOperationHandle<SpriteAtlas> Handle, Action<SpriteAtlas> Hold)> { (h, a => held = a) };
        _pendingLoads[key] = joined;
        var baseUri = RemoteBase();
        _ = RunCore(async ct =>
        {
            foreach (var f in new[] { png, json })
            {
                if (Cache.IsCurrent(f)) continue;
                if (baseUri == null) throw new InvalidOperationException("no remote catalogue address");
                await Cache.DownloadAsync(_http, FileUri(baseUri, f), f, _ => { }, ct).ConfigureAwait(false);
            }
            var texture = Texture2D.FromPng(await File.ReadAllBytesAsync(Cache.PathOf(png)!, ct).ConfigureAwait(false), key);
            var atlas = SpriteAtlas.Parse(await File.ReadAllBytesAsync(Cache.PathOf(json)!, ct).ConfigureAwait(false), texture);
            return () =>
            {
                _pendingLoads.Remove(key);
                var entry = new LoadedAtlas(atlas);
                foreach (var (w, hold) in joined)
                {
                    if (w.IsReleased) continue;
                    entry.RefCount++;
                    hold(atlas);
                }
                if (entry.RefCount > 0) _atlases[key] = entry;
                foreach (var (w, _) in joined) Finish(w, atlas);
            };
        }, ex => () =>
        {
            _pendingLoads.Remove(key);
            foreach (var (w, _) in joined) FailNow(w, ex);
        });
        return h;
    }

    /// <summary>Lets go of one reference to a loaded atlas; the last one unloads it.</summary>
    public bool Release(SpriteAtlas atlas)
    {
        if (ReleaseAtlas(atlas)) return true;
        Log.Error("Addressables: release of an atlas that is not loaded: " + atlas.Name);
        return false;
    }

    public void Release(AsyncOperationHandle handle) => handle.Release();

    private bool ReleaseAtlas(SpriteAtlas atlas)
    {
        foreach (var (key, entry) in _atlases)
        {
            if (!ReferenceEquals(entry.Atlas, atlas)) continue;
            if (--entry.RefCount <= 0) _atlases.Remove(key);
            return true;
        }
        return false;
    }

    // ---------------- plumbing ----------------

    private static ResourceLocation LocationOf(CatalogBundle bundle) => new(bundle.Key, bundle.Kind, bundle.Files);

    private static List<CatalogFile> DistinctFiles(IEnumerable<ResourceLocation> locations)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<CatalogFile>();
        foreach (var l in locations)
            foreach (var f in l.Dependencies)
                if (seen.Add(f.Path)) list.Add(f);
        return list;
    }

    private Uri? RemoteBase()
    {
        var s = RemoteCatalogUrl;
        if (string.IsNullOrWhiteSpace(s)) return null;
        if (!s.EndsWith('/')) s += "/";
        return Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;
    }

    private static Uri FileUri(Uri baseUri, CatalogFile f) =>
        new(baseUri, string.Join('/', f.Path.Split('/').Select(Uri.EscapeDataString)));

    private async Task<byte[]> GetSmallAsync(Uri url, long limit, CancellationToken ct)
    {
        // As for the files: a body that stops coming is given up after the cache's read time-out.
        var timeout = Cache.ReadTimeout;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(ct);
        idle.CancelAfter(timeout);
        try
        {
            using var resp = await _http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) throw new AssetDownloadException($"{url.AbsolutePath}: HTTP {(int)resp.StatusCode}");
            if (resp.Content.Headers.ContentLength > limit) throw new AssetDownloadException($"{url.AbsolutePath}: too large");
            await using var body = await resp.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[1 << 14];
            int n;
            while ((n = await body.ReadAsync(buf, idle.Token).ConfigureAwait(false)) > 0)
            {
                idle.CancelAfter(timeout);
                if (ms.Length + n > limit) throw new AssetDownloadException($"{url.AbsolutePath}: too large");
                ms.Write(buf, 0, n);
            }
            return ms.ToArray();
        }
        catch (OperationCanceledException ex) when (!ct.IsCancellationRequested)
        {
            throw new AssetDownloadException($"{url.AbsolutePath}: nothing arrived for {timeout.TotalSeconds:0.#} s", ex);
        }
    }

    private AsyncOperationHandle<T> NewHandle<T>(string name, bool autoRelease)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return new AsyncOperationHandle<T>(name) { AutoRelease = autoRelease };
    }

    /// <summary>Runs work on a worker thread; its returned action (or the failure) is applied on the main thread.</summary>
    private void Run<T>(AsyncOperationHandle<T> h, Func<CancellationToken, Task<Action>> work) =>
        _ = RunCore(work, ex => () => FailNow(h, ex));

    private Task RunCore(Func<CancellationToken, Task<Action>> work, Func<Exception, Action> onError)
    {
        var ct = _cts.Token;
        return Task.Run(async () =>
        {
            Action next;
            try { next = await work(ct).ConfigureAwait(false); }
            catch (Exception ex) { next = onError(ex); }
            if (!ct.IsCancellationRequested) _queue.Post(next);
        });
    }

    private void Complete<T>(AsyncOperationHandle<T> h, T result) => _queue.Post(() => Finish(h, result));
    private void Fail<T>(AsyncOperationHandle<T> h, Exception ex) => _queue.Post(() => FailNow(h, ex));

    private static void Finish<T>(AsyncOperationHandle<T> h, T result)
    {
        h.SetResult(result);
        h.Finish(AsyncOperationStatus.Succeeded, null);
    }

    private static void FailNow<T>(AsyncOperationHandle<T> h, Exception ex)
    {
        Log.Error($"Addressables: {h.DebugName} failed: {ex.Message}");
        h.Finish(AsyncOperationStatus.Failed, ex);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cts.Cancel();
        _http.Dispose();
        _atlases.Clear();
        _pendingLoads.Clear();
    }
}
