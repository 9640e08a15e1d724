/*
 * Runs AddressableSystem end to end against a loopback HTTP server and a headless engine: Publish
 * puts a catalogue and its atlas files on the server, and the tests then initialise, check,
 * update, download and load through the static AddressableAssets calls. Operations finish only
 * while the host runs frames, so tests wait with Await or Pump, the latter where a failure is
 * expected. The usual order is Publish, InitAndUpdate, then lookups, since keys are found through
 * the installed catalogue. Faults are made by replacing single server entries or cached files, and
 * results are judged by status, server hits and what lies on disk.
 */
using System.Text;
using Purrlo.Engine.Addressables;
using Purrlo.Engine.Headless;
using static Purrlo.Engine.Tests.AssetDelivery.RemoteCatalog;

namespace Purrlo.Engine.Tests.AssetDelivery;

public sealed class AddressableSystemTests : IAsyncLifetime
{
    private readonly HeadlessHost _host = new();
    private readonly LoopbackHttpServer _server = new();
    private readonly Atlas _daily = MakeAtlas("cat3_daily_half", 6, "sleep_0", "sleep_1", "eat_0");
    private readonly Atlas _share = MakeAtlas("cat3_share", 4, "portrait");
    /// <summary>
    /// Not readonly: some tests put a second system here to act out a restart on the same cache.
    /// </summary>
    private AddressableSystem _sys = null!;

    public Task InitializeAsync()
    {
        // Use hands back the system it installs, so _sys and the static AddressableAssets calls
        // reach the same one.
        _sys = AddressableAssets.Use(new AddressableSystem(_host.Engine, remoteCatalogUrl: _server.BaseUrl));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The system goes before the server it downloads from and the host whose engine it was
        // given.
        _sys.Dispose();
        await _server.DisposeAsync();
        _host.Dispose();
    }

    private string CacheFile(string rel) => Path.Combine(_sys.Cache.FilesRoot, rel);
    /// <summary>
    /// The root may not exist before anything is cached, which counts as no entries. Paths are
    /// relative to the root and include the files below it.
    /// </summary>
    private string[] CacheEntries() => Directory.Exists(_sys.Cache.Root)
        ? Directory.GetFiles(_sys.Cache.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_sys.Cache.Root, f)).OrderBy(f => f).ToArray()
        : [];

    /// <summary>
    /// Needs a catalogue that lists the keys, as an unknown key fails its lookup.
    /// </summary>
    private List<ResourceLocation> Locations(params string[] keys) =>
        keys.SelectMany(k => Await(_host, AddressableAssets.LoadResourceLocationsAsync(k))).ToList();

    /// <summary>
    /// Publish must come first, with a version the cache does not hold yet: the check has to report
    /// the remote catalogue as changed before it can be updated.
    /// </summary>
    private void InitAndUpdate()
    {
        Await(_host, AddressableAssets.InitializeAsync());
        var changed = Await(_host, AddressableAssets.CheckForCatalogUpdates());
        Assert.Equal(["purrlo-remote"], changed);
        Await(_host, AddressableAssets.UpdateCatalogs(changed));
    }

    [Fact]
    public void First_run_downloads_everything_once_and_a_second_run_fetches_nothing()
    {
        var version = Publish(_server, _daily, _share);
        InitAndUpdate();
        Assert.Equal(version, _sys.Catalog.Version);
        Assert.True(File.Exists(_sys.Cache.CatalogPath));

        // unchanged catalogue: nothing to update
        Assert.Empty(Await(_host, AddressableAssets.CheckForCatalogUpdates()));

        var locs = Locations("cat3_daily_half", "cat3_share");
        var dl = AddressableAssets.DownloadDependenciesAsync(locs);
        // However quick the server is, no frame has run yet, so the handle cannot be done.
        Assert.False(dl.IsDone);
        Await(_host, dl);
        // The total covers the picture and the JSON of both atlases, and the status must show all
        // of it as received.
        long expected = _daily.Png.Length + _daily.Json.Length + _share.Png.Length + _share.Json.Length;
        Assert.Equal(AsyncOperationStatus.Succeeded, dl.Status);
        Assert.Equal(new DownloadStatus(expected, expected, true), dl.GetDownloadStatus());
        Assert.Equal(1f, dl.PercentComplete);
        Assert.Equal(_daily.Png, File.ReadAllBytes(CacheFile("atlases/cat3_daily_half.png")));
        Assert.Equal(_share.Json, File.ReadAllBytes(CacheFile("atlases/cat3_share.atlas.json")));

        // From here on the hit count must stand still, through both the repeated download and the
        // atlas load.
        int hits = _server.TotalHits;
        var again = AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half", "cat3_share"));
        Await(_host, again);
        Assert.Equal(AsyncOperationStatus.Succeeded, again.Status);
        // Files already in the cache are left out of the total, so a run with nothing to fetch
        // reports 0 bytes and still succeeds.
        Assert.Equal(0, again.GetDownloadStatus().TotalBytes);
        Assert.Equal(hits, _server.TotalHits);

        var atlas = Await(_host, AddressableAssets.LoadAssetAsync("cat3_daily_half"));
        Assert.NotNull(atlas.GetSprite("eat_0"));
        Assert.Equal(hits, _server.TotalHits);
    }

    [Fact]
    public void A_new_system_on_the_same_cache_works_offline()
    {
        Publish(_server, _daily);
        InitAndUpdate();
        Await(_host, AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half")));

        // Built on the same engine, so it finds the same cache folder, but its address is one
        // where no server is expected to answer.
        _sys = AddressableAssets.Use(new AddressableSystem(_host.Engine, remoteCatalogUrl: "http://127.0.0.1:1/assets/"));
        var cat = Await(_host, AddressableAssets.InitializeAsync());
        // Initialising alone brings the catalogue back from disk; the check that follows is what
        // needs the network.
        Assert.Contains(cat.Bundles, b => b.Key == "cat3_daily_half");
        var check = AddressableAssets.CheckForCatalogUpdates();
        Assert.True(Pump(_host, () => check.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, check.Status);
        var dl = AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half"));
        Await(_host, dl);
        Assert.Equal(AsyncOperationStatus.Succeeded, dl.Status);
        Assert.Equal(0, dl.GetDownloadStatus().TotalBytes);
    }

    /// <summary>
    /// What the server does wrong with the picture: the body stops half way, one byte differs,
    /// status 500, no such entry, or 100 bytes more than the catalogue states.
    /// </summary>
    public enum Fault { CutHalfway, WrongBytesSameLength, ServerError, MissingFile, LongerThanCatalogue }

    [Theory]
    [InlineData(Fault.CutHalfway)]
    [InlineData(Fault.WrongBytesSameLength)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.MissingFile)]
    [InlineData(Fault.LongerThanCatalogue)]
    public void A_broken_download_fails_leaves_nothing_and_the_next_attempt_starts_clean(Fault fault)
    {
        Publish(_server, _daily);
        InitAndUpdate();
        const string png = "/assets/atlases/cat3_daily_half.png";
        var good = _daily.Png;
        switch (fault)
        {
            case Fault.CutHalfway: _server.Set(png, new LoopbackHttpServer.Entry(good, CutAfter: good.Length / 2)); break;
            case Fault.WrongBytesSameLength:
                // Cloned because good is the array that the atlas itself holds, and it is served
                // and compared again below.
                var bad = (byte[])good.Clone();
                // One byte is inverted and the length stays right, so the size cannot give it
                // away; only the content can.
                bad[^5] ^= 0xFF;
                _server.Set(png, bad);
                break;
            case Fault.ServerError: _server.Set(png, new LoopbackHttpServer.Entry(good, Status: 500)); break;
            case Fault.MissingFile: _server.Remove(png); break;
            case Fault.LongerThanCatalogue: _server.Set(png, [.. good, .. new byte[100]]); break;
        }
        var dl = AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half"));
        Assert.True(Pump(_host, () => dl.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, dl.Status);
        Assert.NotNull(dl.OperationException);
        Assert.False(File.Exists(CacheFile("atlases/cat3_daily_half.png")));
        // A partial body must not stay behind under its temporary name either.
        Assert.DoesNotContain(CacheEntries(), f => f.EndsWith(".tmp"));
        Assert.Contains(_host.LogLines, l => l.Text.Contains("DownloadDependenciesAsync failed"));

        // the atlas cannot load from a cache without its picture
        var load = AddressableAssets.LoadAssetAsync("cat3_daily_half");
        Assert.True(Pump(_host, () => load.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, load.Status);
        Assert.Null(load.Result);

        // The retry uses the same system and a server entry that is whole again, so it shows that
        // the earlier failure is not remembered.
        _server.Set(png, good);
        var retry = AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half"));
        Await(_host, retry);
        Assert.Equal(AsyncOperationStatus.Succeeded, retry.Status);
        Assert.Equal(good, File.ReadAllBytes(CacheFile("atlases/cat3_daily_half.png")));
    }

    [Fact]
    public void A_damaged_cached_file_is_fetched_again_and_leftover_temporary_files_are_cleared()
    {
        Publish(_server, _daily);
        InitAndUpdate();
        Await(_host, AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half")));
        var file = CacheFile("atlases/cat3_daily_half.atlas.json");
        var damaged = (byte[])_daily.Json.Clone();
        // Changes one bit and keeps the length, so a check of the file's size alone would take it
        // for good.
        damaged[3] ^= 0x20;
        File.WriteAllBytes(file, damaged);
        // Placed beside the cached files with the .tmp ending, like a transfer that was
        // interrupted.
        var leftover = Path.Combine(Path.GetDirectoryName(file)!, ".cat3_daily_half.png.0123.tmp");
        File.WriteAllBytes(leftover, [1, 2, 3]);

        // A new system acts out a restart. Initialising must clear the leftover, and the download
        // must notice the damaged JSON.
        _sys = AddressableAssets.Use(new AddressableSystem(_host.Engine, remoteCatalogUrl: _server.BaseUrl));
        Await(_host, AddressableAssets.InitializeAsync());
        Assert.False(File.Exists(leftover));
        int before = _server.Hits("/assets/atlases/cat3_daily_half.atlas.json");
        var dl = AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half"));
        Await(_host, dl);
        // Only the JSON is counted; the picture is intact and stays out of the total.
        Assert.Equal(_daily.Json.Length, dl.GetDownloadStatus().TotalBytes);
        Assert.Equal(before + 1, _server.Hits("/assets/atlases/cat3_daily_half.atlas.json"));
        // One hit in all, the one from the first download, so the good picture was not fetched
        // again.
        Assert.Equal(0, _server.Hits("/assets/atlases/cat3_daily_half.png") - 1);
        Assert.Equal(_daily.Json, File.ReadAllBytes(file));
    }

    /// <summary>
    /// Each row is a label, shown when the case fails, and a catalogue text that UpdateCatalogs
    /// must refuse. They range from cut-off JSON to paths outside the cache, a four-digit hash, a
    /// negative size and a foreign catalogue id.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { "not json", "{\"catalogId\":\"purrlo-remote\",\"version\":" },
        { "no bundles", "{\"catalogId\":\"purrlo-remote\",\"version\":\"" + new string('a', 64) + "\"}" },
        { "path leaves the cache", Catalog("../../evil.png", 3, new string('b', 64)) },
        { "absolute path", Catalog("/etc/passwd", 3, new string('b', 64)) },
        { "bad hash", Catalog("atlases/x.png", 3, "1234") },
        { "negative size", Catalog("atlases/x.png", -1, new string('b', 64)) },
        { "another catalogue", "{\"catalogId\":\"other\",\"version\":\"" + new string('a', 64) + "\",\"bundles\":[]}" },
    };

    /// <summary>
    /// Builds a catalogue of one atlas bundle with one file, so a case differs only in path, size
    /// or hash. The values go in unescaped and must not need JSON escaping.
    /// </summary>
    private static string Catalog(string path, long size, string sha) =>
        "{\"catalogId\":\"purrlo-remote\",\"version\":\"" + new string('c', 64) + "\",\"bundles\":[{\"key\":\"k\",\"kind\":\"atlas\",\"files\":[{\"path\":\"" + path + "\",\"size\":" + size + ",\"sha256\":\"" + sha + "\"}]}]}";

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_catalogue_that_does_not_parse_changes_nothing(string what, string json)
    {
        var version = Publish(_server, _daily);
        InitAndUpdate();
        // Taken before the bad catalogue is served, to show later that the file on disk is byte
        // for byte the same.
        var cachedBefore = File.ReadAllBytes(_sys.Cache.CatalogPath);

        _server.Set("/assets/catalog.json", Encoding.UTF8.GetBytes(json));
        // The hash has to differ from the installed version, or the check would report nothing to
        // update and the bad catalogue would never be asked for.
        _server.Set("/assets/catalog.hash", Encoding.ASCII.GetBytes(new string('d', 64)));
        var changed = Await(_host, AddressableAssets.CheckForCatalogUpdates());
        Assert.Single(changed);
        var up = AddressableAssets.UpdateCatalogs(changed);
        Assert.True(Pump(_host, () => up.IsDone));
        Assert.True(up.Status == AsyncOperationStatus.Failed, what);
        // The refused update must leave both copies alone: the catalogue in memory, here and in
        // the lookup below, and the one on disk.
        Assert.Equal(version, _sys.Catalog.Version);
        Assert.Equal(cachedBefore, File.ReadAllBytes(_sys.Cache.CatalogPath));
        Assert.NotNull(_sys.Catalog.Find("cat3_daily_half"));
    }

    [Fact]
    public void A_damaged_cached_catalogue_is_dropped_at_start()
    {
        // Written before the first InitializeAsync, which is the call that reads the cached
        // catalogue. The folder may not exist yet.
        Directory.CreateDirectory(_sys.Cache.Root);
        File.WriteAllText(_sys.Cache.CatalogPath, "{ not a catalogue");
        var cat = Await(_host, AddressableAssets.InitializeAsync());
        // A damaged cache is not an error: initialising succeeds with an empty catalogue and
        // deletes the file, so the next start does not meet it again.
        Assert.True(cat.IsEmpty);
        Assert.False(File.Exists(_sys.Cache.CatalogPath));
        Assert.Contains(_host.LogLines, l => l.Text.StartsWith("Cached asset catalogue dropped"));
        Publish(_server, _daily);
        // This initialises the same system a second time, then updates it as on a first run.
        InitAndUpdate();
        Assert.NotNull(_sys.Catalog.Find("cat3_daily_half"));
    }

    [Fact]
    public void A_hash_file_that_is_not_a_hash_fails_the_check()
    {
        Publish(_server, _daily);
        _server.Set("/assets/catalog.hash", "<html>oops</html>"u8.ToArray());
        // InitAndUpdate cannot be used here, as it asserts that the check finds a change.
        Await(_host, AddressableAssets.InitializeAsync());
        var check = AddressableAssets.CheckForCatalogUpdates();
        Assert.True(Pump(_host, () => check.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, check.Status);
        Assert.Null(check.Result);
    }

    [Fact]
    public void Unknown_keys_fail_their_lookup_and_their_load()
    {
        Publish(_server, _daily);
        InitAndUpdate();
        var look = AddressableAssets.LoadResourceLocationsAsync("cat9_daily_half");
        Assert.True(Pump(_host, () => look.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, look.Status);
        var load = AddressableAssets.LoadAssetAsync("cat9_daily_half");
        Assert.True(Pump(_host, () => load.IsDone));
        Assert.Equal(AsyncOperationStatus.Failed, load.Status);
        // Releasing a handle whose load failed must be harmless and leave no entry for the key.
        load.Release();
        Assert.Empty(_sys.LoadedAtlasKeys);
    }

    [Fact]
    public void An_atlas_is_shared_while_loaded_and_unloaded_by_its_last_release()
    {
        Publish(_server, _daily, _share);
        InitAndUpdate();
        var a = AddressableAssets.LoadAssetAsync("cat3_daily_half");
        var b = AddressableAssets.LoadAssetAsync("cat3_daily_half");   // joins the load under way
        Await(_host, a);
        Await(_host, b);
        Assert.Same(a.Result, b.Result);
        var c = Await(_host, AddressableAssets.LoadAssetAsync("cat3_daily_half"));
        Assert.Same(a.Result, c);
        // Each load counts, whether it started the work, joined it or found the atlas loaded: a, b
        // and c make 3.
        Assert.Equal(3, _sys.RefCountOf("cat3_daily_half"));
        // Releasing by atlas gives back one reference (3 to 2), b's handle gives back another (2
        // to 1), and its second release changes nothing.
        Assert.True(AddressableAssets.Release(c));
        b.Release();
        b.Release(); // a handle releases once
        Assert.Equal(1, _sys.RefCountOf("cat3_daily_half"));
        Assert.True(AddressableAssets.Release(a.Result!));
        Assert.Empty(_sys.LoadedAtlasKeys);
        // The atlas is no longer held, so there is nothing to give back and the result is false.
        Assert.False(AddressableAssets.Release(a.Result!));
        // After the unload the key loads into a new object; the old one is not revived.
        var fresh = Await(_host, AddressableAssets.LoadAssetAsync("cat3_daily_half"));
        Assert.NotSame(a.Result, fresh);
    }

    [Fact]
    public void Completion_is_delivered_on_the_main_thread_between_frames()
    {
        Publish(_server, _daily);
        Await(_host, AddressableAssets.InitializeAsync());
        var check = AddressableAssets.CheckForCatalogUpdates();
        // Null until the callback runs, which lets the test tell "not called yet" from any thread
        // id.
        int? thread = null;
        long frame = -1;
        check.Completed += h => { thread = Environment.CurrentManagedThreadId; frame = _host.FrameCount; };
        Thread.Sleep(200); // the worker is done by now, but the handle only completes in a frame
        Assert.False(check.IsDone);
        Assert.Null(thread);
        Assert.True(Pump(_host, () => check.IsDone));
        // The thread that pumps the frames is the test's own, so the callback must have run on it
        // and not on the worker.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.True(frame >= 0);
        // a callback added after completion runs at once
        bool late = false;
        check.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void A_file_removed_from_the_catalogue_is_removed_from_the_cache()
    {
        Publish(_server, _daily, _share);
        InitAndUpdate();
        Await(_host, AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half", "cat3_share")));
        Assert.True(File.Exists(CacheFile("atlases/cat3_share.png")));
        // The second catalogue lists only the daily atlas, which gives it a new version for the
        // check to find.
        Publish(_server, _daily);
        _server.Remove("/assets/atlases/cat3_share.png");
        var changed = Await(_host, AddressableAssets.CheckForCatalogUpdates());
        Await(_host, AddressableAssets.UpdateCatalogs(changed));
        // The update itself removes files that the new catalogue no longer lists; no separate
        // clean-up call is made.
        Assert.False(File.Exists(CacheFile("atlases/cat3_share.png")));
        Assert.True(File.Exists(CacheFile("atlases/cat3_daily_half.png")));
        Assert.Null(_sys.Catalog.Find("cat3_share"));
    }

    /// <summary>
    /// Which request is left hanging: the hash read by the check, the catalogue read by the update,
    /// or a picture read by the download.
    /// </summary>
    public enum Stall { CatalogueHash, Catalogue, AtlasPicture }

    [Theory]
    [InlineData(Stall.CatalogueHash)]
    [InlineData(Stall.Catalogue)]
    [InlineData(Stall.AtlasPicture)]
    public void A_transfer_that_stops_sending_fails_after_the_read_timeout_and_leaves_nothing(Stall stall)
    {
        Publish(_server, _daily);
        // Only the picture case needs an installed catalogue, to look up its locations. The other
        // two stall a step that InitAndUpdate would itself have to finish.
        if (stall == Stall.AtlasPicture) InitAndUpdate();
        else Await(_host, AddressableAssets.InitializeAsync());
        // Shortened only after the set-up requests, so that they keep the normal timeout.
        _sys.Cache.ReadTimeout = TimeSpan.FromMilliseconds(300);
        // This task never completes, so the server never finishes a response that holds on it.
        var never = new TaskCompletionSource().Task;
        var path = stall switch
        {
            Stall.CatalogueHash => "/assets/catalog.hash",
            Stall.Catalogue => "/assets/catalog.json",
            _ => "/assets/atlases/cat3_daily_half.png",
        };
        // The body is the right one for the path, so the stall is the only thing wrong with the
        // transfer.
        var body = stall == Stall.AtlasPicture ? _daily.Png : CatalogJson([_daily], out _);
        if (stall == Stall.CatalogueHash) body = Encoding.ASCII.GetBytes(new string('e', 64));
        _server.Set(path, new LoopbackHttpServer.Entry(body, Hold: never));

        // UpdateCatalogs is given the id directly, without a check first, so the catalogue request
        // is the one that stalls. The base handle type lets the three kinds of operation share the
        // asserts.
        AsyncOperationHandle op = stall switch
        {
            Stall.CatalogueHash => AddressableAssets.CheckForCatalogUpdates(),
            Stall.Catalogue => AddressableAssets.UpdateCatalogs(["purrlo-remote"]),
            _ => AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half")),
        };
        Assert.True(Pump(_host, () => op.IsDone, 8000), "a stalled transfer never ended");
        Assert.Equal(AsyncOperationStatus.Failed, op.Status);
        // A timeout must surface as the system's own download exception, not as a bare
        // cancellation.
        Assert.IsType<AssetDownloadException>(op.OperationException);
        Assert.DoesNotContain(CacheEntries(), f => f.EndsWith(".tmp"));
        Assert.False(File.Exists(CacheFile("atlases/cat3_daily_half.png")));
    }

    [Fact]
    public void A_file_already_being_fetched_is_not_fetched_a_second_time_by_another_operation()
    {
        Publish(_server, _daily);
        InitAndUpdate();
        const string png = "/assets/atlases/cat3_daily_half.png";
        // Keeps the picture's response open until SetResult, so the load below is sure to overlap
        // the download.
        var hold = new TaskCompletionSource();
        _server.Set(png, new LoopbackHttpServer.Entry(_daily.Png, Hold: hold.Task));
        var first = AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half"));
        // The load may start only once the download's request has reached the server; otherwise
        // the load could be the one to fetch the picture.
        Assert.True(Pump(_host, () => _server.Hits(png) == 1));
        // the scene's atlas load wants the same files while the download is under way
        var load = AddressableAssets.LoadAssetAsync("cat3_daily_half");
        // Runs frames for 150 ms so that the load has time to send a second request, if it were
        // going to, before the first is let go.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Pump(_host, () => sw.ElapsedMilliseconds > 150);
        hold.SetResult();
        Await(_host, first);
        var atlas = Await(_host, load);
        Assert.Equal(AsyncOperationStatus.Succeeded, first.Status);
        Assert.NotNull(atlas.GetSprite("sleep_1"));
        // One hit for each file shows that the load waited for the running transfer and used its
        // result.
        Assert.Equal(1, _server.Hits(png));
        Assert.Equal(1, _server.Hits("/assets/atlases/cat3_daily_half.atlas.json"));
        Assert.Equal(_daily.Png, File.ReadAllBytes(CacheFile("atlases/cat3_daily_half.png")));
    }

    [Fact]
    public void A_catalogue_update_during_a_download_keeps_the_file_being_written()
    {
        Publish(_server, _daily);
        InitAndUpdate();
        const string png = "/assets/atlases/cat3_daily_half.png";
        var hold = new TaskCompletionSource();
        _server.Set(png, new LoopbackHttpServer.Entry(_daily.Png, Hold: hold.Task));
        var dl = AddressableAssets.DownloadDependenciesAsync(Locations("cat3_daily_half"));
        // Waits for the temporary file, so that the update's clean-up runs while it is there to be
        // deleted by mistake.
        Assert.True(Pump(_host, () => CacheEntries().Any(f => f.EndsWith(".tmp"))));

        // a new catalogue that still lists the picture arrives meanwhile
        Publish(_server, _daily, _share);
        // Publish has just set the picture's entry anew, so the hold is put back on it.
        _server.Set(png, new LoopbackHttpServer.Entry(_daily.Png, Hold: hold.Task));
        var changed = Await(_host, AddressableAssets.CheckForCatalogUpdates());
        Await(_host, AddressableAssets.UpdateCatalogs(changed));
        Assert.NotNull(_sys.Catalog.Find("cat3_share"));

        // Let go only after the update is complete; the download must then finish into the file it
        // had open.
        hold.SetResult();
        Await(_host, dl);
        Assert.Equal(AsyncOperationStatus.Succeeded, dl.Status);
        Assert.Equal(_daily.Png, File.ReadAllBytes(CacheFile("atlases/cat3_daily_half.png")));
    }

    [Fact]
    public void A_handle_gives_back_only_the_reference_it_got()
    {
        Publish(_server, _daily);
        InitAndUpdate();
        // released while loading: the atlas is not kept for nobody
        var early = AddressableAssets.LoadAssetAsync("cat3_daily_half");
        // No frame has run yet, so the handle holds no atlas. It still completes as succeeded, but
        // its reference is given up on arrival.
        early.Release();
        Assert.True(Pump(_host, () => early.IsDone));
        Assert.Equal(AsyncOperationStatus.Succeeded, early.Status);
        Assert.Empty(_sys.LoadedAtlasKeys);
        // the same for a load that finds the atlas already loaded
        var first = Await(_host, AddressableAssets.LoadAssetAsync("cat3_daily_half"));
        var quick = AddressableAssets.LoadAssetAsync("cat3_daily_half");
        quick.Release();
        Assert.True(Pump(_host, () => quick.IsDone));
        // The one reference left is first's; quick must neither keep its own nor take that one.
        Assert.Equal(1, _sys.RefCountOf("cat3_daily_half"));
        Assert.True(AddressableAssets.Release(first));
        Assert.Empty(_sys.LoadedAtlasKeys);

        // an old handle released after its atlas was unloaded leaves the reloaded one alone
        var old = AddressableAssets.LoadAssetAsync("cat3_daily_half");
        // This gives back old's reference through the atlas, not through the handle, so old does
        // not yet count as released.
        Assert.True(AddressableAssets.Release(Await(_host, old)));
        var now = Await(_host, AddressableAssets.LoadAssetAsync("cat3_daily_half"));
        old.Release();
        // The same key now stands for a newly loaded atlas. Were releases matched by key alone,
        // old would have taken now's reference and the count would be 0.
        Assert.Equal(1, _sys.RefCountOf("cat3_daily_half"));
        Assert.True(AddressableAssets.Release(now));
        Assert.Empty(_sys.LoadedAtlasKeys);
    }
}
