/*
 * Builds one fixed sample player, then uses it to time the shop scene without a window and to
 * photograph the service screens in a real one. Both runs keep the same order: start the host,
 * call PurrloGame.Init, reset the PlayerProfile, let SetUp fill that profile and the static lists
 * of ShopScene and HospitalScene, and only then load scenes. The cat, the messages and the diary
 * days are written as FlatBuffers and read back through Read. The timing run later replaces the
 * catalogue with 200 made-up toys, while the screenshot run picks sample messages by their index.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Google.FlatBuffers;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Engine.Raylib;
using Purrlo.Game;
using Purrlo.Protocol;
using PurrloMsg;

namespace Purrlo.Bench;

/// <summary>A player set up for the service scenes: the shipped catalogue, a cat, messages, diary days and a visit.</summary>
internal static class ServicesSample
{
    /// <summary>
    /// Throws with the table's type name when the bytes are refused, so a sample built wrongly
    /// stops the run here and not later inside a scene.
    /// </summary>
    private static T Read<T>(byte[] bytes) where T : struct, IFlatbufferObject =>
        Wire.TryRead(bytes, out T t) ? t : throw new InvalidDataException(typeof(T).Name + " does not verify");

    /// <summary>
    /// Climbs from the folder of the running binary, parent by parent, until one holds Purrlo.slnx,
    /// so the result does not depend on where the command was typed.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
        // Reached when no parent holds the solution file. Nothing is checked here, so a wrong
        // folder shows up only when Catalogue opens its JSON.
        return Directory.GetCurrentDirectory();
    }

    public static string ArtDir => Path.Combine(RepoRoot(), "artifacts", "art");

    /// <summary>The shop catalogue as the local server ships it (discounts running now where it has them).</summary>
    public static List<ShopItem> Catalogue(long nowMs)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src", "Purrlo.Server", "Data", "catalogue.json")));
        var basics = new Dictionary<string, JsonElement>();
        // Indexed by id for the join with the shop items below. The indexer lets a later duplicate
        // id replace the earlier one, where Add would throw.
        foreach (var b in doc.RootElement.GetProperty("basicItems").EnumerateArray()) basics[b.GetProperty("id").GetString()!] = b.Clone();
        var list = new List<ShopItem>();
        foreach (var s in doc.RootElement.GetProperty("shopItems").EnumerateArray())
        {
            // A shop item naming an unknown basic item throws KeyNotFoundException here, so no
            // half-filled offer gets into the list.
            var b = basics[s.GetProperty("item").GetString()!];
            // A missing property and a JSON null both become an empty string; a value of another
            // kind, such as a number, throws.
            string Str(string k) => b.TryGetProperty(k, out var v) ? v.GetString() ?? "" : "";
            // Only a missing property becomes 0 here: GetInt32 throws on a JSON null or a string.
            int Int(string k) => b.TryGetProperty(k, out var v) ? v.GetInt32() : 0;
            var item = new ShopItem
            {
                strShopItemID = s.GetProperty("id").GetString()!, strBasicItemID = Str("id"), strName = Str("name"), strCodeName = Str("codeName"),
                nGoldValue = Int("gold"), strIconImgName = Str("icon"), nLimitCount = Int("limit"), nDefaultBuyCount = Int("defaultBuy"),
                nUnlockLevel = Int("unlockLevel"), bHot = s.TryGetProperty("hot", out var hot) && hot.GetBoolean(),
            };
            // The helper writes through a ref to the item's own field, so the item has to exist
            // first and these two cannot sit in the initializer.
            Str("mainType").getEnumFromStr(ref item.eMainType);
            Str("subType").getEnumFromStr(ref item.eSubType);
            if (s.TryGetProperty("discount", out var dis))
            {
                item.fDiscount = dis.GetSingle();
                // Milliseconds, like nowMs: the discount began one hour ago and ends in 48 hours,
                // so it stays current for the whole run on whatever day the bench is started.
                item.tDisStart = nowMs - 3_600_000;
                item.tDisEnd = nowMs + 2 * 86_400_000L;
            }
            list.Add(item);
        }
        return list;
    }

    /// <summary>A cat with a visit, messages and three diary days, the catalogue and a few owned items.</summary>
    public static void SetUp(PlayerProfile p, long nowMs)
    {
        // These lists are static and outlive a profile, so they are emptied before filling. The
        // owned items further down are appended without clearing, so the profile passed in should
        // be a fresh one.
        ShopScene.allShopItems.Clear();
        ShopScene.allShopItems.AddRange(Catalogue(nowMs));
        // Gives the shop one sold-out offer, whichever comes last in the catalogue. An empty
        // catalogue would throw here.
        ShopScene.allShopItems[^1].bSoldOut = true;
        HospitalScene.allCureDetails.Clear();
        // The key is the displayed name, the same text as strName, and not strID.
        HospitalScene.allCureDetails["挂号"] = new CureItemDetail { strID = "cure_guahao", strName = "挂号", nCostGold = 10 };
        HospitalScene.allCureDetails["体检"] = new CureItemDetail { strID = "cure_tijian", strName = "体检", nCostGold = 30 };
        p.nGoldCoin = 260;
        p.nLove = 35;
        p.nOnceMaxLoveLevel = 2;
        p.ttState.shop = 1;

        // FlatBuffers cannot start a string, vector or table while another table is open, so the
        // cat is built from the inside out: strings and pairs, basic cat, normal cat, health
        // result, then the MyCat root. CreateString calls inside an argument list are fine,
        // because arguments are evaluated before the called method opens its table.
        var b = new FlatBufferBuilder(1024);
        var name = b.CreateString("团子");
        var type = b.CreateString("橘猫");
        var w = MSG_FloatPair.CreateMSG_FloatPair(b, 8, 0);
        var l = MSG_FloatPair.CreateMSG_FloatPair(b, 0.42f, 0);
        var hp = MSG_FloatPair.CreateMSG_FloatPair(b, 60, 0);
        var he = MSG_FloatPair.CreateMSG_FloatPair(b, 70, 0);
        // The L matters: 90 days are 7,776,000,000 ms, beyond the int limit of 2,147,483,647. The
        // two default offsets at the end leave their fields out of the table.
        var basic = MSG_BasicCat.CreateMSG_BasicCat(b, b.CreateString("bc1"), name, 1, b.CreateString("eFemale"), nowMs - 90L * 86_400_000, type, 1, w, l, hp, he, default, default);
        var normal = MSG_NormalCat.CreateMSG_NormalCat(b, b.CreateString("n1"), basic, b.CreateString("eFromPark"), 200, 60);
        var cures = new[]
        {
            MSG_CureItemDetail.CreateMSG_CureItemDetail(b, b.CreateString("cure_neiqu"), b.CreateString("体内驱虫"), 40, 10, 0, false),
            MSG_CureItemDetail.CreateMSG_CureItemDetail(b, b.CreateString("cure_yimiao"), b.CreateString("猫三联疫苗"), 60, 10, 0, true),
            MSG_CureItemDetail.CreateMSG_CureItemDetail(b, b.CreateString("cure_xiya"), b.CreateString("口腔清洁"), 25, 5, 0, false),
        };
        // ToArray runs the lazy Select now, so the strings are complete before the advice vector
        // is started.
        var advice = new[] { "猫咪有点轻微脱水，记得把水盆装满，每天换新鲜的水。", "最近零食吃得偏多，正餐以猫粮为主。", "毛发有些打结，多给它梳梳毛。" }.Select(b.CreateString).ToArray();
        var health = MSG_HealthResult.CreateMSG_HealthResult(b, b.CreateString("h1"), b.CreateString("mc1"), nowMs - 2 * 3_600_000,
            MSG_HealthResult.CreateListAdviceVector(b, advice), MSG_HealthResult.CreateListNeedCureDetailsVector(b, cures));
        var cat = MSG_MyCat.CreateMSG_MyCat(b, b.CreateString("mc1"), normal, nowMs - 30L * 86_400_000, 0, 0, 0, 0, 0, 0,
            MSG_MyCat.CreateAllHealthCheckVector(b, [health]));
        // The profile gets a cat read back from finished bytes, not from the builder, so the
        // sample also has to pass Read's check.
        p.myCat = new MyCat(Read<MSG_MyCat>(Wire.Finish(b, cat)));

        foreach (var code in new[] { "bi_xiaofanpen", "bi_jiroumaoliang", "bi_maotiao" })
        {
            // Name and types are copied from the offer with the same basic id, so the catalogue
            // must be loaded before this loop; First throws if a code is no longer in it.
            var s = ShopScene.allShopItems.First(i => i.strBasicItemID == code);
            p.allMyItems.Add(new MyItem { strMyItemID = "my-" + code, strBasicItemID = code, strName = s.strName, eMainType = s.eMainType, eSubType = s.eSubType, nCount = 3 });
        }

        (string title, string type, string content, float w, float h, float he, int hoursAgo)[] msgs =
        [
            ("团子饿得肚子咕咕叫", "catWarning", "饭盆已经空了好久，团子一直在门口转圈等你回来。快去添点猫粮吧！", -2, -5, -3, 1),
            ("团子美美地睡了一觉", "sleep", "午后的阳光正好，团子在窗台上睡得四脚朝天。", 0, 4, 1, 3),
            ("团子吃了一大碗猫粮", "eat", "鸡肉猫粮真香！团子吃得干干净净，还舔了舔碗边。", 3, 2, 2, 5),
            ("团子喝水了", "drink", "咕嘟咕嘟，团子喝了好多水。", 0, 1, 2, 7),
            ("团子玩毛线球玩疯了", "play", "毛线球滚到了沙发底下，团子趴在地上伸爪子够了半天。", -1, 8, 1, 26),
            ("水盆空了", "catWarning", "水盆里一滴水都没有了，团子渴了。", 0, -3, -4, 30),
        ];
        p.allCatMsg.Clear();
        // Keeps the array's order, newest first. ServicesShots opens index 0 as the warning and
        // index 2 as the ordinary message, so reordering the samples changes what those pictures
        // show.
        foreach (var m in msgs) p.allCatMsg.Add(CatMsg(m.title, m.type, m.content, nowMs - m.hoursAgo * 3_600_000L, m.w, m.h, m.he));

        p.allCatTimes.Clear();
        // The three days carry five, two and no photos, so the diary is also exercised with a day
        // that has none.
        p.allCatTimes.Add(Day(nowMs, [("团子美美地睡了一觉", 3), ("团子吃了一大碗猫粮", 5), ("团子喝水了", 7)], ["sleep", "eat", "window", "sun", "play"]));
        p.allCatTimes.Add(Day(nowMs - 86_400_000, [("团子玩毛线球玩疯了", 0), ("团子钻进了纸箱", 2)], ["yarn", "box"]));
        p.allCatTimes.Add(Day(nowMs - 3 * 86_400_000, [("团子第一次来到新家", 1)], []));
        p.sortCatTimes();
    }

    public static MSG_CatMsg CatMsg(string title, string type, string content, long dt, float w = 0, float h = 0, float he = 0)
    {
        var b = new FlatBufferBuilder(256);
        var t = b.CreateString(title);
        var ty = b.CreateString(type);
        var c = b.CreateString(content);
        // The generated method takes he, h, w, the reverse of this method's own parameters. All
        // three are floats, so the compiler would not notice a swap. The id comes from dt alone,
        // so messages need different times to have different ids.
        var root = MSG_CatMsg.CreateMSG_CatMsg(b, b.CreateString("db" + dt), b.CreateString("bc1"), dt, he, h, w, 0, false, t, ty, c, default, false);
        return Read<MSG_CatMsg>(Wire.Finish(b, root));
    }

    private static MSG_CatTime Day(long dt, (string title, int hoursAgo)[] events, string[] photos)
    {
        var b = new FlatBufferBuilder(512);
        var msgs = events.Select(e =>
        {
            // Hours count back from the day's own time, not from now: for the day at now minus 24
            // hours, an event with hoursAgo 2 lies 26 hours back.
            long t = dt - e.hoursAgo * 3_600_000L;
            return MSG_CatMsg.CreateMSG_CatMsg(b, b.CreateString("e" + t), b.CreateString("bc1"), t, 0, 0, 0, 0, false, b.CreateString(e.title), b.CreateString("sleep"), b.CreateString(""), default, false);
        }).ToArray();
        // An empty array still yields a vector, of length zero, so a day without photos has an
        // empty list and not an absent one.
        var ph = photos.Select(b.CreateString).ToArray();
        var root = MSG_CatTime.CreateMSG_CatTime(b, dt, MSG_CatTime.CreateMsgsVector(b, msgs), MSG_CatTime.CreatePhotosVector(b, ph));
        return Read<MSG_CatTime>(Wire.Finish(b, root));
    }
}

/// <summary>
/// The shop scene's start with the whole catalogue (time from the load request to the first drawn frame)
/// and a 200-entry list scrolling (frame time and bytes allocated per steady frame), on the headless host.
/// </summary>
public sealed class ServicesBench : IBench
{
    public string Name => "services";
    public string Description => "shop start with the whole catalogue, and a 200-entry list scrolling (frame time, bytes per frame)";

    public int Run(string[] args)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ResourcesRoot = ServicesSample.ArtDir });
        PurrloGame.Init();
        host.Renderer.Record = false;
        var p = PlayerProfile.ResetNewInst();
        ServicesSample.SetUp(p, WallClock.UtcNowMs);
        Console.WriteLine($"catalogue: {ShopScene.allShopItems.Count} offers");

        var starts = new List<double>();
        int entries = 0;
        for (int i = 0; i < 12; i++)
        {
            // Start from another scene each time (the message centre: no cat atlas, no tutorial).
            SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eMsgCenter));
            host.RunFrames(3);
            // A shop left open would already satisfy two of the three conditions of the wait
            // below, and the time taken would not be that of a start.
            if (SceneManager.ActiveScene.Name != "MsgCenterScene" || ShopScene.getInst() != null) throw new InvalidOperationException("the shop did not close");
            var sw = Stopwatch.StartNew();
            SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eShop));
            // Read after the load request, so the loop ends only once the shop is active, has its
            // instance and at least one more frame has been rendered.
            long frames0 = host.Renderer.Frames;
            while (SceneManager.ActiveScene.Name != "ShopScene" || host.Renderer.Frames == frames0 || ShopScene.getInst() == null) host.RunFrame();
            starts.Add(sw.Elapsed.TotalMilliseconds);
            entries = ShopScene.getInst()!.allEntries().Count;
        }
        Console.WriteLine($"the shop's first frame shows {entries} entries of the open tab");
        double first = starts[0];
        // The first start is left out because it includes compiling. Eleven remain, so after
        // sorting warm[5] is the true median and the last one the worst.
        var warm = starts.Skip(1).OrderBy(x => x).ToList();
        Console.WriteLine($"shop start to first frame: first {first:0.0} ms (code not yet compiled), then median {warm[warm.Count / 2]:0.0} ms, worst {warm[^1]:0.0} ms   target < 200 ms");

        // 200 toys in one list.
        var toy = ShopScene.allShopItems.First(i => i.eMainType == BasicItem.eItemMainType.eToy);
        ShopScene.allShopItems.Clear();
        for (int i = 0; i < 200; i++)
        {
            // The limit cycles through 0 to 2 and the unlock level through 0 to 3, so the
            // combinations repeat every 12 entries and the list is not uniform.
            ShopScene.allShopItems.Add(new ShopItem
            {
                strShopItemID = "s" + i, strBasicItemID = "b" + i, strName = toy.strName + i.ToString("000"), eMainType = BasicItem.eItemMainType.eToy,
                nGoldValue = 10 + i, strIconImgName = toy.strIconImgName, nLimitCount = i % 3, nUnlockLevel = i % 4,
            });
        }
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eShop));
        host.RunFrames(3);
        var shop = ShopScene.getInst()!;
        shop.toyTab!.IsOn = true;
        host.RunFrames(3);
        var sv = shop.scrollRect!;
        Console.WriteLine($"list: {shop.allEntries().Count} entries, content {shop.shopItemsParent!.Size.Y:0} high");

        void Fling()
        {
            float n = sv.VerticalNormalizedPosition;
            // Relaunches the list when it has stopped or touches an end, always towards the
            // farther end: at the top (1) the velocity is 4000, at the bottom (0) it is -4000. In
            // between, the running scroll is left alone.
            if (sv.Velocity.Y == 0 || n <= 0.001f || n >= 0.999f) sv.Velocity = new Vector2(0, n > 0.5f ? 4000 : -4000);
        }
        for (int i = 0; i < 600; i++) { Fling(); host.RunFrame(); }
        // The 600 unmeasured frames let code compile and caches fill; collecting their garbage now
        // keeps it from triggering a collection during the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        const int N = 2000;
        var times = new double[N];
        long allocated = 0;
        int allocFrames = 0;
        var tick = Stopwatch.StartNew();
        for (int i = 0; i < N; i++)
        {
            Fling();
            // Counts the calling thread only, and is read after Fling, so the figure covers what
            // RunFrame allocates on this thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            double t0 = tick.Elapsed.TotalMilliseconds;
            host.RunFrame();
            times[i] = tick.Elapsed.TotalMilliseconds - t0;
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            allocated += d;
            // Tells a rare large allocation from a steady small one: a single 4,000-byte frame in
            // 2,000 averages 2.0 bytes but counts as one frame.
            if (d > 0) allocFrames++;
        }
        Array.Sort(times);
        // The multiplication comes first: 2000 * 95 / 100 is index 1900, whereas 95 / 100 in
        // integers would be 0.
        Console.WriteLine($"scrolling 200 entries: frame median {times[N / 2]:0.000} ms, p95 {times[N * 95 / 100]:0.000} ms   target < 1 ms");
        Console.WriteLine($"allocation: {allocated / (double)N:0.0} bytes per frame on average, {allocFrames} of {N} frames allocated   target 0");
        return 0;
    }
}

/// <summary>
/// Opens the shop, its purchase dialog, the hospital and its result dialog, the message centre with a
/// detail, and the diary with its photo viewer in the real desktop window, and saves a PNG of each.
/// Usage: services-shots OUTDIR (needs a display; run it under Xvfb).
/// </summary>
public sealed class ServicesShots : IBench
{
    public string Name => "services-shots";
    public string Description => "screenshots of the shop, hospital, mail and diary screens in the desktop window (OUTDIR)";

    public int Run(string[] args)
    {
        string outDir = Path.GetFullPath(args.Length > 0 ? args[0] : "artifacts/shots");
        Directory.CreateDirectory(outDir);
        string data = Directory.CreateTempSubdirectory("purrlo-shots").FullName;
        // A second argument of exactly "small" selects 540 x 960; anything else gives 720 x 1280,
        // the same 9:16 shape.
        using var host = DesktopHost.Start(new DesktopHostOptions
        {
            DataDirectory = data,
            ResourcesRoot = ServicesSample.ArtDir,
            Window = args.Length > 1 && args[1] == "small" ? (540, 960) : (720, 1280),
        });
        PurrloGame.Init();
        var p = PlayerProfile.ResetNewInst();
        ServicesSample.SetUp(p, WallClock.UtcNowMs);
        var clock = Stopwatch.StartNew();
        double last = 0;
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                double now = clock.Elapsed.TotalSeconds;
                // Steps by real time, held between 0.1 ms and 50 ms. A 300 ms stall advances the
                // scene by 50 ms, and as last takes the true time, the other 250 ms are dropped,
                // not caught up.
                host.StepFrame((float)Math.Clamp(now - last, 1e-4, 0.05));
                last = now;
            }
        }
        void Shot(string name)
        {
            // Lets transitions settle, then waits for the font cache, then draws a few more frames
            // so the new glyphs are in the picture. The 60-second limit runs on the clock shared
            // by the whole run, not per shot.
            Frames(40);
            while (host.Font.Cache.IsPrefetching && clock.Elapsed.TotalSeconds < 60) Frames(5);
            Frames(5);
            host.Capture.SavePng(Path.Combine(outDir, name + ".png"));
            Console.WriteLine("saved " + name);
        }
        void Open(MySceneManager.eScenes v)
        {
            MySceneManager.Inst.loadScene(v);
            // Gives up after 300 frames without an error, so a scene that never opens is noticed
            // only by the code that uses it next.
            for (int i = 0; i < 300 && SceneManager.ActiveScene.Name != SceneRegistry.sceneName(v); i++) Frames(1);
            Frames(30);
        }
        // No asset server here: the diary's photo atlas comes straight from the baked files.
        MySceneManager.afterCaptureScreenHook = null;
        var atlases = Path.Combine(ServicesSample.ArtDir, "Remote", "atlases");
        p.myCatMainSpriteAtlasCache = SpriteAtlas.Load(Path.Combine(atlases, "cat1_time_half.png"), Path.Combine(atlases, "cat1_time_half.atlas.json"));

        // The shop's start in the window: from the load request to its first drawn frame (text laid out, icons
        // uploaded), after a first visit has compiled the code.
        for (int round = 0; round < 4; round++)
        {
            SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eMsgCenter));
            Frames(5);
            var sw = Stopwatch.StartNew();
            SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eShop));
            do Frames(1); while (SceneManager.ActiveScene.Name != "ShopScene" || ShopScene.getInst() == null);
            // The loop stops as soon as the shop's instance exists; this extra frame makes sure it
            // has been drawn before the time is read.
            Frames(1);
            Console.WriteLine($"desktop: shop start to first drawn frame {sw.Elapsed.TotalMilliseconds:0.0} ms" + (round == 0 ? " (first visit)" : ""));
        }

        Open(MySceneManager.eScenes.eShop);
        Shot("shop-daily-first");
        var shop = ShopScene.getInst()!;
        shop.dailyTab!.IsOn = true;
        Shot("shop-daily");
        shop.toyTab!.IsOn = true;
        Shot("shop-toy");
        shop.otherTab!.IsOn = true;
        Shot("shop-other");
        shop.eatableTab!.IsOn = true;
        // The new tab needs some frames to lay out its entries before a scroll position means
        // anything; 0 is the bottom and 1 the top.
        Frames(5);
        shop.scrollRect!.VerticalNormalizedPosition = 0;
        Shot("shop-eatable-bottom");
        shop.scrollRect.VerticalNormalizedPosition = 1;
        Frames(5);
        shop.allEntries().First(e => e.isClickAble()).onBkImgClick();
        Shot("shop-buy-dialog");
        foreach (var d in SceneManager.ActiveScene.FindComponents<BuyItemDlg>(false)) d.onBtnAddCount();
        Shot("shop-buy-dialog-add");
        foreach (var d in SceneManager.ActiveScene.FindComponents<BuyItemDlg>(false)) d.onBtnCancel();
        // The dialog was cancelled first so that it does not cover the refusal. First throws
        // unless this tab has an entry that cannot be clicked, just as the purchase above needs
        // one that can.
        shop.allEntries().First(e => !e.isClickAble()).onBkImgClick();
        Shot("shop-refusal");

        Open(MySceneManager.eScenes.eHospital);
        Shot("hospital");
        HospitalScene.Inst!.onBtnCure();
        Shot("hospital-result");

        Open(MySceneManager.eScenes.eMsgCenter);
        Shot("mail-list");
        var list = SceneManager.ActiveScene.FindComponents<CatMsgList>(false).Single();
        list.showMsgDetail(p.allCatMsg[0]);
        Shot("mail-detail-warning");
        list.showMsgDetail(p.allCatMsg[2]);
        Shot("mail-detail");

        Open(MySceneManager.eScenes.eCatTime);
        Shot("diary");
        var scene = SceneManager.ActiveScene.FindComponents<CatTimeScene>(false).Single();
        // Takes the second photo of the first card, so that card must have at least two. The
        // handler is called directly, with blank event data in place of a real pointer.
        var photo = scene.cards()[0].transPhotosParent!.Children[1].GetComponent<MyDynamicLoadImg>()!;
        scene.CatPhotoOnPointerUp(photo, new PointerEventData());
        Shot("diary-photo");

        // Back to the login scene's agreement, whose text the wheel scrolls.
        try { Directory.Delete(data, true); } catch (IOException) { }
        // The host is disposed only as the method returns, after the delete, so a file it still
        // holds may make the delete fail; the catch keeps that from failing the run.
        return 0;
    }
}
