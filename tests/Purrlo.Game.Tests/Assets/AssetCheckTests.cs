/*
 * Tests the check that downloads a cat's picture atlases, run against a test server whose files
 * can be changed or broken. AssetFixture supplies the remote folder, the local cache and the frame
 * loop; a test gives the profile a cat, starts the check as a routine and pumps frames until it
 * completes or a message box appears. The results are then read from the cache folder, the loading
 * panel, the boxes and the log. Further tests cover the progress text on its own and
 * TestLoadAsset, which refreshes the catalogue without fetching atlases.
 */
using Purrlo.Engine;
using Purrlo.Engine.Addressables;

namespace Purrlo.Game.Tests.Assets;

public sealed class AssetCheckTests
{
    /// <summary>
    /// Searches the scene anew on each call, so the answer follows the panel as it is created and
    /// destroyed; null means there is none.
    /// </summary>
    private static LoadingAsset? Panel() => Node.FindComponent<LoadingAsset>(true);
    private static List<string> Boxes() => Node.FindComponents<MsgBox>(true).Select(b => b.strMsg).ToList();

    /// <summary>Runs the check; records every text the loading panel showed.</summary>
    private static (bool done, List<string> texts) RunCheck(AssetFixture f, int timeoutMs = 15000, Func<bool>? until = null)
    {
        // The routine's callback sets this variable later, during the pumping. A failed check
        // never sets it, so callers that expect a failure pass a condition in until, or they would
        // wait for the whole timeout.
        bool done = false;
        var texts = new List<string>();
        f.Runner.StartRoutine(CatAtlasBinding.checkLoadCatAssetBundle(() => done = true));
        f.Pump(() =>
        {
            var t = Panel()?.txtPercent?.Text;
            // Looked at once per pumped frame, and a text equal to the previous one is not stored
            // again.
            if (t != null && (texts.Count == 0 || texts[^1] != t)) texts.Add(t);
            return done || (until?.Invoke() ?? false);
        }, timeoutMs);
        return (done, texts);
    }

    [Fact]
    public async Task First_check_downloads_the_six_atlases_and_keeps_the_shared_one()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var (done, texts) = RunCheck(f);
        Assert.True(done);
        Assert.Contains("checkLoadCatAssetBundle", f.LogTexts);
        Assert.Contains("pre loadCatAniAtlas", f.LogTexts);
        Assert.Contains("loadCatAniAtlas over", f.LogTexts);
        Assert.Equal(CatAtlasBinding.strReadyText, Panel()!.txtPercent!.Text);
        // The recorded list and the panel must end on the same ready text.
        Assert.Equal("100%      稍等", texts[^1]);
        var shared = PlayerProfile.getInst().myCatSharedSpriteAtlasCache;
        Assert.NotNull(shared);
        Assert.NotNull(shared!.GetSprite("catTime001"));
        // Each kind brings a description and a picture, plus the one catalogue. The sort is
        // ordinal so that the order does not change with the culture of the machine.
        var expected = AssetFixture.Kinds.SelectMany(k => new[] { $"files/atlases/cat3_{k}.atlas.json", $"files/atlases/cat3_{k}.png" })
            .Append("catalog.json").OrderBy(s => s, StringComparer.Ordinal);
        Assert.Equal(expected, f.CacheFiles());
        Assert.Empty(Boxes());
    }

    [Fact]
    public async Task A_second_check_updates_no_catalogue_and_shows_no_progress()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        Assert.True(RunCheck(f).done);
        var catalog = Path.Combine(f.CacheDir, "catalog.json");
        var stamp = File.GetLastWriteTimeUtc(catalog);
        // Moving the time back five minutes makes a rewrite visible even when both checks run
        // within the same moment. The value is read again below because a file system may round
        // it.
        File.SetLastWriteTimeUtc(catalog, stamp.AddMinutes(-5));
        stamp = File.GetLastWriteTimeUtc(catalog);
        // The old panel still shows the text of the first run, so it is removed, and one frame is
        // run, before the second run is recorded.
        foreach (var p in Node.FindComponents<LoadingAsset>(true)) Node.Destroy(p.Node);
        f.Host.RunFrame();

        var (done, texts) = RunCheck(f);
        Assert.True(done);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(catalog));          // no update of an unchanged catalogue
        Assert.DoesNotContain(texts, t => t.Contains("kB/s"));             // nothing to fetch: a total of 0
        Assert.Equal(CatAtlasBinding.strReadyText, texts[^1]);
    }

    [Fact]
    public async Task Without_a_cat_the_check_says_data_error_and_never_completes()
    {
        await using var f = await AssetFixture.StartAsync();
        var (done, _) = RunCheck(f, 1500, () => Boxes().Count > 0);
        // The panel, the boxes and the cache are read from the live state afterwards, so these
        // extra 100 ms give the scene time to settle.
        f.PumpFor(100);
        Assert.False(done);
        Assert.Equal(["数据错误！"], Boxes());
        Assert.Null(Panel());
        Assert.DoesNotContain(f.CacheFiles(), x => x.StartsWith("files/"));
    }

    /// <summary>
    /// Each value selects one way to break the check before it starts; all four must end in the
    /// same message and the same two choices.
    /// </summary>
    public enum Failure { CatTypeNotInCatalogue, ServerUnreachable, AtlasFileMissing, AtlasFileDamaged }

    [Theory]
    [InlineData(Failure.CatTypeNotInCatalogue)]
    [InlineData(Failure.ServerUnreachable)]
    [InlineData(Failure.AtlasFileMissing)]
    [InlineData(Failure.AtlasFileDamaged)]
    public async Task A_failed_lookup_or_download_takes_the_panel_down_and_offers_retry_or_login(Failure failure)
    {
        await using var f = await AssetFixture.StartAsync(serve: failure != Failure.ServerUnreachable);
        // The catalogue served here has no entry for cat type 4, so the lookup fails before any
        // atlas is fetched.
        f.GiveCat(failure == Failure.CatTypeNotInCatalogue ? 4 : 3);
        var png = Path.Combine(f.RemoteDir, "atlases", "cat3_feed_half.png");
        if (failure == Failure.AtlasFileMissing) File.Delete(png);
        if (failure == Failure.AtlasFileDamaged)
        {
            var b = File.ReadAllBytes(png);
            // Flipping bits near the end keeps the file length the same, so the damage can be
            // noticed only by checking the content.
            b[^3] ^= 0x55;
            File.WriteAllBytes(png, b);
        }
        var (done, _) = RunCheck(f, 15000, () => Boxes().Count > 0);
        Assert.False(done);
        Assert.Equal([CatAtlasBinding.strNetError], Boxes());
        Assert.Equal("数据错误！\n请检查网络，稍后重试\n或者安装最新版本的程序\n抱歉给您带来不便", Boxes()[0]);
        // The panel is gone only after a further frame.
        f.Host.RunFrame();
        Assert.Null(Panel());
        var box = Assert.Single(Node.FindComponents<MsgBox>(true));
        Assert.Equal("重试", box.btnOk!.Node.GetComponentInChildren<Label>(true)!.Text);
        Assert.Equal("返回登录", box.btnCancel!.Node.GetComponentInChildren<Label>(true)!.Text);
        Assert.Null(PlayerProfile.getInst().myCatSharedSpriteAtlasCache);
        // A failed download may leave neither a temporary file nor the broken picture behind, or a
        // later check could take it for a finished one.
        Assert.DoesNotContain(f.CacheFiles(), x => x.EndsWith(".tmp") || x.EndsWith("cat3_feed_half.png"));

        // Back to the login scene.
        f.Host.Click(box.btnCancel.Node);
        Assert.True(f.Pump(() => f.LogTexts.Contains("Loading Scene: LoginScene"), 5000));
        Assert.Empty(Boxes());
    }

    [Fact]
    public async Task Retry_after_a_failed_download_runs_the_check_again_and_completes()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var png = Path.Combine(f.RemoteDir, "atlases", "cat3_touch_half.png");
        var good = File.ReadAllBytes(png);
        // An array variable is just a reference, so a real copy is needed to keep the good bytes
        // for the repair.
        var bad = (byte[])good.Clone();
        bad[^3] ^= 0x55;
        File.WriteAllBytes(png, bad);
        bool done = false;
        // Started directly instead of through RunCheck, because the same callback has to survive
        // the failure and be called by the retry.
        f.Runner.StartRoutine(CatAtlasBinding.checkLoadCatAssetBundle(() => done = true));
        Assert.True(f.Pump(() => Boxes().Count > 0, 15000));
        Assert.False(done);
        // The server file is repaired before the click, since the retry downloads again straight
        // from it.
        File.WriteAllBytes(png, good);
        f.Host.RunFrame();
        f.Host.Click(Node.FindComponent<MsgBox>(true)!.btnOk!.Node);
        Assert.True(f.Pump(() => done, 15000));
        Assert.Contains("checkLoadCatAssetBundle retry", f.LogTexts);
        Assert.Empty(Boxes());
        Assert.Equal(CatAtlasBinding.strReadyText, Panel()!.txtPercent!.Text);
        // The retry must not leave the panel of the failed run beside its own.
        Assert.Single(Node.FindComponents<LoadingAsset>(true));
        Assert.NotNull(PlayerProfile.getInst().myCatSharedSpriteAtlasCache);
    }

    [Fact]
    public async Task After_a_broken_download_the_next_check_starts_clean_and_succeeds()
    {
        await using var f = await AssetFixture.StartAsync();
        f.GiveCat(3);
        var png = Path.Combine(f.RemoteDir, "atlases", "cat3_touch_half.png");
        var good = File.ReadAllBytes(png);
        var bad = (byte[])good.Clone();
        bad[^3] ^= 0x55;
        File.WriteAllBytes(png, bad);
        Assert.False(RunCheck(f, 15000, () => Boxes().Count > 0).done);
        File.WriteAllBytes(png, good);
        // The box is removed without pressing a button, so the next check starts independently and
        // is not the retry of the first.
        foreach (var b in Node.FindComponents<MsgBox>(true)) Node.Destroy(b.Node);
        f.Host.RunFrame();
        Assert.True(RunCheck(f).done);
        // Comparing the bytes shows that the damaged picture was fetched again and not reused.
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(f.CacheDir, "files", "atlases", "cat3_touch_half.png")));
    }

    /// <summary>
    /// A new speed is the mean of the old one and the rate since the last call, with 1 kB taken as
    /// 1024 bytes. In the first case 10 kB in 0.1 s is 100 kB/s, and the mean with the starting 0
    /// is 50. In the last case 4.9 kB/s is halved to 2.4 and shown as 2.
    /// </summary>
    [Theory]
    // now, downloaded, total → text; the state starts at time 0, 0 bytes, speed 0
    [InlineData(new double[] { 0.1 }, new long[] { 10240 }, 102400, "10%       50kB/s")]
    // zero-length frame first: no speed from it
    [InlineData(new double[] { 0.0, 0.2 }, new long[] { 0, 20480 }, 40960, "50%       50kB/s")]
    // within half a second a non-zero speed is kept
    [InlineData(new double[] { 0.1, 0.3 }, new long[] { 10240, 81920 }, 102400, "80%       50kB/s")]
    // after half a second it is averaged with the new rate: (50 + 70/0.6) / 2 = 83.3
    [InlineData(new double[] { 0.1, 0.7 }, new long[] { 10240, 81920 }, 102400, "80%       83kB/s")]
    // more than the total (a server that lies) shows a full bar
    [InlineData(new double[] { 1.0 }, new long[] { 5000 }, 1000, "100%       2kB/s")]
    public void Progress_text_shows_percentage_and_smoothed_speed(double[] times, long[] bytes, long total, string expected)
    {
        var p = new CatAtlasBinding.DownloadProgress(0);
        string text = "";
        float fraction = 0;
        // The same object is updated in time order because each result depends on the earlier
        // calls; just the last text and fraction are compared.
        for (int i = 0; i < times.Length; i++) text = p.update(times[i], bytes[i], total, out fraction);
        Assert.Equal(expected, text);
        Assert.Equal(Math.Clamp((float)bytes[^1] / total, 0f, 1f), fraction, 4);
    }

    /// <summary>
    /// The first start has an empty cache and must fetch the catalogue, the second finds it
    /// unchanged and must not write it, and the third sees the newly published one.
    /// </summary>
    [Fact]
    public async Task TestLoadAsset_updates_a_changed_catalogue_and_stops_after_the_check_otherwise()
    {
        await using var f = await AssetFixture.StartAsync();
        var t1 = new Node("loader").AddComponent<TestLoadAsset>();
        Assert.True(f.Pump(() => t1.bDone));
        var catalog = Path.Combine(f.CacheDir, "catalog.json");
        Assert.True(File.Exists(catalog));
        Assert.NotNull(AddressableAssets.System.Catalog.Find("cat3_daily_half"));

        // As the file now looks five minutes old, any write by the second loader would change its
        // time.
        File.SetLastWriteTimeUtc(catalog, DateTime.UtcNow.AddMinutes(-5));
        var stamp = File.GetLastWriteTimeUtc(catalog);
        var t2 = new Node("loader2").AddComponent<TestLoadAsset>();
        Assert.True(f.Pump(() => t2.bDone));
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(catalog));

        // a new catalogue on the server is picked up by the next start
        f.Publish([3, 4]);
        var t3 = new Node("loader3").AddComponent<TestLoadAsset>();
        Assert.True(f.Pump(() => t3.bDone));
        Assert.NotNull(AddressableAssets.System.Catalog.Find("cat4_share"));
        // Across three starts no atlas was stored, so this loader touches just the catalogue.
        Assert.DoesNotContain(f.CacheFiles(), x => x.StartsWith("files/"));
    }
}
