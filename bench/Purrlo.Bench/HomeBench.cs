/*
 * Measures the home room on two hosts, or writes a sample player for use in the real game. Run
 * picks the path from its arguments: seed calls Seed and ends, otherwise Headless runs first and
 * Desktop follows unless it is switched off. Seed writes to a server store, while FillProfile
 * builds much the same player in memory from the same SampleItems, so both hosts can show the room
 * without a server. Both measuring methods start a host, initialise the game, fill the profile and
 * only then load the scene, and both use Busy to open the list and overlay.
 */
using System.Diagnostics;
using System.Numerics;
using Google.FlatBuffers;
using Purrlo.Engine;
using Purrlo.Engine.Headless;
using Purrlo.Engine.Raylib;
using Purrlo.Game;
using Purrlo.Protocol;
using Purrlo.Server;
using Purrlo.Server.Game;
using Purrlo.Server.Store;
using PurrloMsg;

namespace Purrlo.Bench;

/// <summary>
/// The home room: headless frame time with a playing cat and the bowl's list and the interaction overlay open
/// (target under 1 ms); the home → placeholder → home switch (target under 300 ms); the desktop host's frames per
/// second drawing the room at its default window (Xvfb when there is no display; target 60 held).
/// `home seed DIR DEVICE [LOVE LEVEL] [runaway] [tutorial] [newplayer]` instead writes a server store in DIR with a player of that device who has a named cat,
/// the three containers, supplies and a grooming brush, for looking at the room in the real game (`purrlo --server-data-dir DIR
/// --device-id DEVICE`); with `tutorial` the containers are empty and the home tutorial is still to come; with `newplayer` the
/// player owns nothing yet (the room asks for the basic supplies) and the shop and home tutorials are still to come.
/// `home headless` measures the headless figures only.
/// </summary>
public sealed class HomeBench : IBench
{
    public string Name => "home";
    public string Description => "home room: headless frame time, scene switch, desktop fps; 'home seed DIR DEVICE' writes a sample player";

    public int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "seed")
        {
            // Love and level are read by position, and a word that is no number leaves the
            // default: "seed DIR DEVICE runaway" gives love 36 and level 1. The flag words are
            // looked for anywhere in the arguments.
            int love = args.Length > 3 && int.TryParse(args[3], out int l) ? l : 36;
            int level = args.Length > 4 && int.TryParse(args[4], out int v) ? v : 1;
            bool fresh = args.Contains("newplayer");
            // A new player also has the home tutorial ahead, so newplayer switches that on as
            // well.
            Seed(args[1], args[2], love, level, args.Contains("runaway"), fresh || args.Contains("tutorial"), fresh).GetAwaiter().GetResult();
            Console.WriteLine($"seeded {Path.Combine(args[1], GameServer.StoreFileName)} for device {args[2]}");
            return 0;
        }
        string art = Path.Combine(RepoRoot(), "artifacts", "art");
        // Checked before any host starts, since both load their resources from this directory.
        if (!Directory.Exists(Path.Combine(art, "Resources"))) { Console.Error.WriteLine("home: bake the art first (scripts/play.sh does)"); return 1; }
        Headless(art);
        // The exit code is that of the desktop part; missed targets in either part are only
        // printed.
        return args.Contains("headless") ? 0 : Desktop(art);
    }

    /// <summary>
    /// Walks up from the program's own directory to the folder that holds Purrlo.slnx, so the bench
    /// can be started from anywhere; without a match it uses the current directory.
    /// </summary>
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Purrlo.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    // ---------------- a sample player ----------------

    static readonly (string Id, string Basic, int Count, bool InUse, int Cap, string FillType, string[] Fill)[] SampleItems =
    [
        ("i_bowl", "bi_xiaofanpen", 1, true, 3, "eFood", ["bi_jiroumaoliang"]),
        ("i_bigbowl", "bi_dafanpen", 1, false, 6, "eFood", []),
        ("i_drinker", "bi_xiaoshuipen", 1, true, 3, "eWater", []),
        ("i_litterbox", "bi_xiaomaoshapen", 1, true, 3, "eLitter", ["bi_pengruntumaosha", "bi_pengruntumaosha"]),
        ("i_food", "bi_jiroumaoliang", 5, false, 0, "", []),
        ("i_tuna", "bi_tunnayumaoliang", 3, false, 0, "", []),
        ("i_water", "bi_baikaishui", 6, false, 0, "", []),
        ("i_litter", "bi_pengruntumaosha", 4, false, 0, "", []),
        ("i_snack", "bi_xiaoyugan", 3, false, 0, "", []),
        ("i_yarn", "bi_maoxianqiu", 1, false, 0, "", []),
        ("i_board", "bi_maozhuaban", 1, false, 0, "", []),
    ];

    /// <summary>
    /// Saves one player, cat and item list as a single PlayerState. The device name is part of each
    /// id, so players seeded for different devices can share a store without clashing ids.
    /// </summary>
    internal static async Task Seed(string dir, string device, int love, int level, bool runAway, bool homeTutorial = false, bool newPlayer = false)
    {
        Directory.CreateDirectory(dir);
        using var store = new GameStore(Path.Combine(dir, GameServer.StoreFileName));
        // One reading of the clock serves for all dates, which are in milliseconds: 86,400,000 is
        // a day, so the player was created and the cat adopted 5 days ago, and the cat was born
        // 120 days ago.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // For the tutorial fields set from a flag, 0 means still to come and 1 means done. A new
        // player starts with both the shop and the home tutorial at 0, because Run passes
        // homeTutorial as true too.
        var p = new Player
        {
            Id = "p_sample_" + device, DeviceId = device, CreatedMs = now - 5 * 86_400_000L, Gold = 480, Love = love, CurLoveLevel = level, OnceMaxLoveLevel = level,
            FirstCatTutorial = true, ParkTutorial = 1, ShopTutorial = newPlayer ? 0 : 1, HomeTutorial = homeTutorial ? 0 : 1, FeedCatTutorial = 1,
            CheckInDays = 1, CheckInLastMs = now,
        };
        var cat = new Purrlo.Server.Game.Cat
        {
            CatId = "c_" + device, OfferId = "n_" + device, MyCatId = "mc_" + device, Name = "团子", Gender = "eFemale", BirthdayMs = now - 120 * 86_400_000L,
            TypeName = "橘猫", TypeId = 1, Weight = new(7.2f, 0), Length = new(0.42f, 0), Happy = new(100, 0), Healthy = new(100, 0), AdoptMs = now - 5 * 86_400_000L, RunAway = runAway,
        };
        var state = new PlayerState { Player = p, Cat = cat };
        // A new player gets no items at all. With the home tutorial ahead the containers are there
        // but empty: the litter box then has no fill instead of two portions.
        foreach (var (id, basic, count, inUse, cap, type, fill) in newPlayer ? [] : SampleItems)
            state.Items.Add(new OwnedItem { Id = id + "_" + device, BasicItemId = basic, Count = count, BuyMs = now, InUse = inUse, FillCapacity = cap, FillType = type, FillItems = homeTutorial ? [] : [.. fill] });
        // A grooming brush, so that all four interactions can be played from the room's overlay.
        if (!newPlayer) state.Items.Add(new OwnedItem { Id = "i_brush_" + device, BasicItemId = "bi_shumaoshua", Count = 1, BuyMs = now, LifeTime = 30 });
        await store.SaveAsync(state);
    }

    /// <summary>The same player straight into the profile, for the benchmarks that run without a server.</summary>
    static void FillProfile(PlayerProfile p, string art)
    {
        // Holds the display data that SampleItems lacks. Each basic id used there needs an entry
        // here, or the lookup below throws.
        var catalogue = new Dictionary<string, (string Name, string Code, string Main, string Sub)>
        {
            ["bi_xiaofanpen"] = ("小饭盆", "xiaofanpen", "eDaily", "eBowl"), ["bi_dafanpen"] = ("大饭盆", "dafanpen", "eDaily", "eBowl"),
            ["bi_xiaoshuipen"] = ("小水盆", "xiaoshuipen", "eDaily", "eDrinker"), ["bi_xiaomaoshapen"] = ("小猫砂盆", "xiaomaoshapen", "eDaily", "eLitterBox"),
            ["bi_jiroumaoliang"] = ("鸡肉猫粮", "jiroumaoliang", "eEatable", "eFood"), ["bi_tunnayumaoliang"] = ("金枪鱼猫粮", "tunnayumaoliang", "eEatable", "eFood"),
            ["bi_baikaishui"] = ("白开水", "baikaishui", "eEatable", "eWater"), ["bi_pengruntumaosha"] = ("膨润土猫砂", "pengruntumaosha", "eDaily", "eLitter"),
            ["bi_xiaoyugan"] = ("小鱼干", "xiaoyugan", "eEatable", "eSnacks"), ["bi_maoxianqiu"] = ("毛线球", "maoxianqiu", "eToy", ""),
            ["bi_maozhuaban"] = ("猫抓板", "maozhuaban", "eToy", ""),
        };
        // Each item is built as a FlatBuffers message and read back, because AddItem takes the
        // wire message and not plain values.
        foreach (var (id, basic, count, inUse, cap, type, fill) in SampleItems)
        {
            var (name, code, main, sub) = catalogue[basic];
            var b = Wire.NewBuilder();
            // FlatBuffers does not allow strings or vectors to be created while a table is open.
            // They are made here as arguments, so they are finished before the Create call starts
            // its table; the basic item and the fill info come before the item that refers to
            // them.
            var bi = MSG_BasicItem.CreateMSG_BasicItem(b, b.CreateString(basic), b.CreateString(name), b.CreateString(code), b.CreateString(main),
                b.CreateString(sub), 10, b.CreateString(code), 0, default, 99, 1, cap, b.CreateString(type), 1);
            // Foods, toys and supplies have capacity 0, an empty type and no fill; only the
            // containers carry real values.
            var fi = MSG_FillInfo.CreateMSG_FillInfo(b, cap, b.CreateString(type), MSG_FillInfo.CreateFillItemsVector(b, fill.Select(b.CreateString).ToArray()));
            var mi = MSG_MyItem.CreateMSG_MyItem(b, b.CreateString(id), bi, count, 0, 0, inUse, fi);
            if (!Wire.TryRead(Wire.Finish(b, mi), out MSG_MyItem msg)) throw new InvalidOperationException("sample item");
            var item = p.AddItem(msg);
            // Registers the item under its basic id in a static table, which is shared beyond this
            // profile.
            BasicItem.allBasicItems[basic] = item;
        }
        p.myCat = new MyCat { strID = "c_sample", strMyCatID = "mc_sample", strName = "团子", nTypeID = 1, strType = "橘猫" };
        // The same value that Seed stores for a finished home tutorial.
        p.ttState.home = 1;
        p.bFirstCatTutorial = true;
        // Gold and love match the seeded player with its default love.
        p.nGoldCoin = 480;
        p.nLove = 36;
        var key = "cat1_daily_half";
        var png = Path.Combine(art, "Remote", "atlases", key + ".png");
        // The atlas is optional here: without the baked picture the cache is left as it was and
        // the benchmark still runs.
        if (File.Exists(png)) p.myCatMainSpriteAtlasCache = SpriteAtlas.Load(png, Path.Combine(art, "Remote", "atlases", key + ".atlas.json"));
        // These three are static fields of HomeScene, so they can be set before the scene exists;
        // both callers load it only after this method.
        HomeScene.bWellcomeDone = true;
        HomeScene.nShowCheckIn = 1;
        HomeScene.nShowRanaway = 1;
    }

    /// <summary>A playing cat, the bowl's list open and the interaction overlay over the room.</summary>
    static void Busy(HomeScene home)
    {
        // Needs a loaded HomeScene. If the room has no bowl, the list is skipped without an error,
        // and the figures then cover less than their label says.
        home.playByType("guoli");
        home.myBowl?.onMainItemIconClick();
        home.setWaitInteractive(true);
        home.stopCheckWaitInteractive();
    }

    // ---------------- headless ----------------

    static void Headless(string art)
    {
        string data = Directory.CreateTempSubdirectory("purrlo-home-bench").FullName;
        try
        {
            // The screen size is fixed at 1080 × 1920, so the layout does not depend on the
            // machine.
            using var host = new HeadlessHost(new HeadlessOptions { DataDirectory = data, ResourcesRoot = art, ScreenSize = new Vector2(1080, 1920) });
            // The hook is cleared and the game initialised before the profile is replaced, and all
            // of it comes before the home scene is loaded and reads that profile.
            MySceneManager.afterCaptureScreenHook = null;
            PurrloGame.Init();
            FillProfile(PlayerProfile.ResetNewInst(), art);
            string home = SceneRegistry.sceneName(MySceneManager.eScenes.eHome);
            SceneManager.LoadSceneAsync(home);
            host.RunFrames(5);
            // Five frames are given for the load to finish. Single throws unless there is exactly
            // one HomeScene, so a failed load stops the run here.
            var ctrl = SceneManager.ActiveScene.FindComponents<HomeScene>(false).Single();
            Busy(ctrl);
            // Lets the opening of the list and overlay settle before anything is timed.
            host.RunFrames(120);
            // Keep the cat playing for the whole measurement.
            ctrl.aniCatGuoLi!.minLoopCount = ctrl.aniCatGuoLi.maxLoopCount = 0;
            // Played again because the play started in Busy began under the old loop counts.
            ctrl.playByType("guoli");
            int nodes = 0;
            void Count(Node n) { nodes++; foreach (var c in n.Children) Count(c); }
            foreach (var r in SceneManager.ActiveScene.RootNodes) Count(r);

            using var probe = AllocProbe.FromEnvironment();
            // With the allocation probe switched on, 20 times as many frames run, which gives it
            // more to sample.
            int frames = probe != null ? 60000 : 3000;
            // Remembers where the log stood, so that PrintLog can start from the entries of the
            // measured frames.
            int log0 = host.Engine.Log.Memory.Count;
            var times = new double[frames];
            var sw = new Stopwatch();
            // This total spans the whole loop, so it also takes in the strings added to where; the
            // count of allocating frames and the largest value come from the per-frame readings
            // and leave them out.
            long alloc0 = GC.GetAllocatedBytesForCurrentThread();
            int allocating = 0;
            long largest = 0;
            var where = new List<string>();
            for (int i = 0; i < frames; i++)
            {
                long f0 = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.RunFrame();
                // The time is read before the allocation counter, so the bookkeeping is not part
                // of the frame time.
                times[i] = sw.Elapsed.TotalMilliseconds;
                long fa = GC.GetAllocatedBytesForCurrentThread() - f0;
                if (fa <= 0) continue;
                allocating++;
                largest = Math.Max(largest, fa);
                // Only the first 12 are kept, for example "17:48" for 48 bytes in frame 17. The
                // text is made after the frame's own bytes were taken, so it does not count
                // towards them.
                if (where.Count < 12) where.Add($"{i}:{fa}");
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
            Console.WriteLine($"  {allocating} of {frames} frames allocated, largest {largest} B; first (frame:bytes) {string.Join(' ', where)}");
            AllocProbe.PrintLog(host.Engine.Log.Memory, log0);
            probe?.Print();
            Array.Sort(times);
            // For 3,000 sorted frames these are indexes 1500 and 2850.
            double median = times[frames / 2], p95 = times[(int)(frames * 0.95)];
            // The bytes per frame are a whole-number division: 2,999 bytes over 3,000 frames print
            // as 0, so the line with the count of allocating frames is the one that shows rare
            // allocations.
            Console.WriteLine($"headless home frame ({nodes} nodes, playing cat, bowl list and overlay open, {frames} frames): median {median:F3} ms, 95th percentile {p95:F3} ms, {alloc / frames} bytes allocated per frame");
            Console.WriteLine(median < 1 ? "target met: under 1 ms" : "target missed: 1 ms");

            // home -> placeholder -> home
            var switches = new List<double>();
            string shop = SceneRegistry.sceneName(MySceneManager.eScenes.eShop);
            for (int i = 0; i < 10; i++)
            {
                // One sample is the full round trip, with both scene loads in it, and not a single
                // switch.
                var t = Stopwatch.StartNew();
                MySceneManager.Inst.loadScene(MySceneManager.eScenes.eShop);
                host.RunUntil(() => SceneManager.ActiveScene.Name == shop, 600);
                MySceneManager.Inst.loadScene(MySceneManager.eScenes.eHome);
                // The scene's name alone is not enough; the wait lasts until its HomeScene
                // component is there too. One more frame is then run so that the first frame of
                // the room is included in the time.
                host.RunUntil(() => SceneManager.ActiveScene.Name == home && SceneManager.ActiveScene.FindComponents<HomeScene>(false).Count == 1, 600);
                host.RunFrame();
                switches.Add(t.Elapsed.TotalMilliseconds);
            }
            switches.Sort();
            // With 10 sorted runs, index 5 is the upper of the two middle values.
            Console.WriteLine($"home -> placeholder -> home, wall clock (10 runs): median {switches[5]:F1} ms, max {switches[^1]:F1} ms");
            Console.WriteLine(switches[5] < 300 ? "target met: under 300 ms" : "target missed: 300 ms");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // ---------------- desktop ----------------

    static int Desktop(string art)
    {
        Process? xvfb = null;
        try
        {
            // A virtual display is started only when none can be opened; xvfb stays null
            // otherwise, and the clean-up then leaves the existing display alone.
            if (!DesktopWindow.CanOpenDisplay())
            {
                xvfb = Xvfb.Start(out string display);
                Environment.SetEnvironmentVariable("DISPLAY", display);
                // On Unix, .NET keeps its own copy of the environment, so the call above does not
                // reach native code. Setting the variable through libc as well lets the native
                // window library find the display.
                NativeSetEnv("DISPLAY", display, 1);
                Console.WriteLine($"started Xvfb on {display} (pid {xvfb.Id})");
            }
            string data = Directory.CreateTempSubdirectory("purrlo-home-bench").FullName;
            try
            {
                using var host = DesktopHost.Start(new DesktopHostOptions { DataDirectory = data, ResourcesRoot = art });
                MySceneManager.afterCaptureScreenHook = null;
                PurrloGame.Init();
                FillProfile(PlayerProfile.ResetNewInst(), art);
                host.Runtime.Scenes.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eHome));
                var clock = Stopwatch.StartNew();
                double last = 0;
                void Step()
                {
                    double now = clock.Elapsed.TotalSeconds;
                    // The delta is the real time since the last step, with a floor of 0.1 ms so
                    // that it is never zero.
                    host.StepFrame((float)Math.Max(1e-4, now - last));
                    last = now;
                }
                // The scene load needs frames to complete; the lookup that follows throws if there
                // is no HomeScene by then.
                for (int i = 0; i < 10; i++) Step();
                var ctrl = host.Runtime.Scenes.ActiveScene.FindComponents<HomeScene>(false).Single();
                ctrl.aniCatGuoLi!.minLoopCount = ctrl.aniCatGuoLi.maxLoopCount = 0;
                ctrl.playByType("guoli");
                // Warm-up before the first reading; the loop after it also waits for glyph
                // prefetching, but only until the clock reaches 20 s.
                for (int i = 0; i < 120; i++) Step();
                while (host.Font.Cache.IsPrefetching && clock.Elapsed.TotalSeconds < 20) Step();
                var (w, h) = (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                {
                    // A first reading without the list and overlay, so that their cost can be told
                    // from that of the room. It is printed only and does not affect the verdict.
                    double t0 = clock.Elapsed.TotalSeconds;
                    for (int i = 0; i < 300; i++) Step();
                    Console.WriteLine($"desktop home room at {w}x{h}, playing cat only: {300 / (clock.Elapsed.TotalSeconds - t0):F1} fps capped at 60");
                }
                Busy(ctrl);
                // Busy has already started the cat; it is started again now that the overlay is
                // up, and 60 frames pass before timing begins.
                ctrl.playByType("guoli");
                for (int i = 0; i < 60; i++) Step();
                const int frames = 300;
                var times = new List<double>();
                double start = clock.Elapsed.TotalSeconds, prev = start;
                for (int i = 0; i < frames; i++)
                {
                    Step();
                    double now = clock.Elapsed.TotalSeconds;
                    times.Add(now - prev);
                    prev = now;
                }
                // Computed before the cap is lifted, because the verdict further down is about
                // this rate and not the uncapped one.
                double fps = frames / (clock.Elapsed.TotalSeconds - start);
                times.Sort();
                Console.WriteLine($"desktop home room at the default window {w}x{h}, playing cat, bowl list and overlay open: {fps:F1} fps capped at 60 (95th percentile frame {times[(int)(frames * 0.95)] * 1000:F2} ms)");
                host.SetTargetFps(0);
                // The stopwatch keeps running, so start is set anew; otherwise the capped run
                // would be counted again.
                start = clock.Elapsed.TotalSeconds;
                for (int i = 0; i < frames; i++) Step();
                Console.WriteLine($"uncapped: {frames / (clock.Elapsed.TotalSeconds - start):F1} fps");
                // 59 instead of 60 allows for small timing variations under the cap.
                Console.WriteLine(fps >= 59 ? "target met: 60 fps held" : "target missed: below 60 fps");
                return 0;
            }
            finally
            {
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        }
        catch (Exception e) when (e is DisplayUnavailableException or FileNotFoundException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // With no display, a missing file or a failed start, the desktop part reports the
            // reason and returns 1; the headless figures are already printed by then.
            Console.Error.WriteLine($"home: desktop not measured: {e.Message}");
            return 1;
        }
        finally
        {
            if (xvfb is not null)
            {
                // By now the host has been disposed in the inner block, so the display outlives
                // the window that used it. An InvalidOperationException while stopping the process
                // is swallowed, so it does not replace the result.
                try { xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
        }
    }

    /// <summary>
    /// The C function that changes the process environment; a non-zero overwrite replaces an
    /// existing value. Its return value, 0 on success, is not checked by the caller.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    static extern int NativeSetEnv(string name, string value, int overwrite);
}
