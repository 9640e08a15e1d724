/*
 * Times two things a player waits for: fetching a cat type's atlases and filling the home
 * animations with sprites from one of them. A local server serves the baked folder and an engine
 * in the same process acts as the client, both writing under one new temporary folder, so the
 * cache starts empty. The engine advances only when this code steps it, so each wait is a loop of
 * frames with a time limit. The binding part needs the daily atlas, which is loaded after the
 * download has finished.
 */
using System.Diagnostics;
using Microsoft.Extensions.Logging.Abstractions;
using Purrlo.Engine;
using Purrlo.Engine.Addressables;
using Purrlo.Game;
using Purrlo.Server;

namespace Purrlo.Bench;

/// <summary>
/// First-run asset check of one cat type from the local server into an empty cache (the real routine with its
/// loading panel, frames stepped as fast as they come), then binding of the home scene's animations to the
/// daily atlas. usage: assets [remoteDir=artifacts/art/Remote] [catType=3]
/// </summary>
public sealed class AssetsBench : IBench
{
    public string Name => "assets";
    public string Description => "download of one cat type's six atlases to an empty cache, and binding of the home animations";

    /// <summary>
    /// Exit code 2 means that no baked art was found, 1 that a phase failed or timed out, and 0
    /// that both phases ran. The printed targets do not affect it.
    /// </summary>
    public int Run(string[] args)
    {
        var remote = args.Length > 0 ? args[0] : FindRemote();
        int catType = args.Length > 1 ? int.Parse(args[1]) : 3;
        if (remote == null || !File.Exists(Path.Combine(remote, "catalog.json")))
        {
            Console.Error.WriteLine("no baked Remote folder: run the art baker first (dotnet run -c Release --project src/Purrlo.Art -- --out artifacts/art)");
            return 2;
        }
        return RunAsync(Path.GetFullPath(remote), catType).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Climbs from the folder of the binaries towards the drive root and takes the first parent
    /// holding a baked catalog; null when none does.
    /// </summary>
    private static string? FindRemote()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var r = Path.Combine(d.FullName, "artifacts", "art", "Remote");
            if (File.Exists(Path.Combine(r, "catalog.json"))) return r;
        }
        return null;
    }

    /// <summary>
    /// Adds nothing of its own: it is a component on which the bench can start the routine.
    /// </summary>
    private sealed class Runner : Behaviour { }

    private static async Task<int> RunAsync(string remote, int catType)
    {
        var dir = Path.Combine(Path.GetTempPath(), "purrlo-bench-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Port 0 lets the system pick a free port, so the address has to be read back from the
        // server's BaseUri.
        await using var server = await GameServer.StartAsync(new ServerOptions
        {
            Port = 0, DataDir = Path.Combine(dir, "server"), AssetsDir = remote, LogProvider = NullLoggerProvider.Instance,
        });
        try
        {
            using var engine = new EngineRuntime(new EngineOptions
            {
                DataDirectory = Path.Combine(dir, "client"),
                ResourcesRoot = Path.GetDirectoryName(remote),
                LogToConsole = false,
                LogToFile = false,
            });
            // This setting is static and outlives the engine, so the finally block sets it back to
            // null.
            AssetSettings.RemoteCatalogUrl = new Uri(server.BaseUri, "/assets/").AbsoluteUri;
            PurrloGame.Init();
            SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eLogin));
            engine.Step(1 / 60f);
            engine.Step(1 / 60f);
            var runner = new Node("runner").AddComponent<Runner>();
            // The cat has to be in place before the check starts, because the atlas names are
            // asked of this profile here and again for the size table.
            PlayerProfile.ResetNewInst();
            PlayerProfile.getInst().myCat = new MyCat { nTypeID = catType, strMyCatID = "bench" };

            // ---- first-run download ----
            bool done = false;
            int frames = 0;
            var sw = Stopwatch.StartNew();
            runner.StartRoutine(CatAtlasBinding.checkLoadCatAssetBundle(() => done = true));
            // The routine gets its turns from these steps. Each step is told 1/60 s, but nothing
            // sleeps, so frames follow each other as fast as they can while the stopwatch measures
            // real time. The loop ends on the callback, on a message box, or after 60 s.
            while (!done && sw.Elapsed < TimeSpan.FromSeconds(60))
            {
                engine.Step(1 / 60f);
                frames++;
                // A message box is taken as the sign that the check failed. Its text is put on one
                // line for the console.
                if (Node.FindComponent<MsgBox>(true) is { } box)
                {
                    Console.Error.WriteLine("asset check failed: " + box.strMsg.Replace("\n", " "));
                    return 1;
                }
            }
            sw.Stop();
            if (!done) { Console.Error.WriteLine("asset check did not finish"); return 1; }

            var catalog = AddressableAssets.System.Catalog;
            var profile = PlayerProfile.getInst();
            string[] keys =
            {
                profile.getCatDailySpriteAtlasName(), profile.getCatCardingSpriteAtlasName(), profile.getCatFeedSpriteAtlasName(),
                profile.getCatTouchSpriteAtlasName(), profile.getCatTimeSpriteAtlasName(), profile.getCatShareSpriteAtlasName(),
            };
            long total = 0;
            Console.WriteLine($"first-run asset check of cat type {catType}: {sw.Elapsed.TotalMilliseconds:F0} ms ({frames} frames) on loopback");
            foreach (var k in keys)
            {
                // Sizes come from the catalog's file entries, not from counting the bytes
                // received.
                var b = catalog.Find(k)!;
                long png = b.Files.Where(f => f.Path.EndsWith(".png")).Sum(f => f.Size);
                long json = b.Files.Where(f => f.Path.EndsWith(".json")).Sum(f => f.Size);
                total += png + json;
                Console.WriteLine($"  {k,-20} {png / 1024.0,8:F1} kB png + {json / 1024.0,6:F1} kB json");
            }
            Console.WriteLine($"  total {total / 1024.0 / 1024.0:F2} MB  (target: under 2 MB and 1 s)");

            // ---- binding of the home animations ----
            SpriteAtlas? daily = null;
            // The callback may come in a later frame, so the loop below keeps stepping. A null
            // atlas cannot be told from one still loading and ends in the 30 s timeout.
            CatAtlasBinding.loadCatAniAtlas(profile.getCatDailySpriteAtlasName(), a => daily = a);
            var wait = Stopwatch.StartNew();
            while (daily == null && wait.Elapsed < TimeSpan.FromSeconds(30)) engine.Step(1 / 60f);
            if (daily == null) { Console.Error.WriteLine("daily atlas did not load"); return 1; }
            Console.WriteLine($"daily atlas decode and load: {wait.Elapsed.TotalMilliseconds:F0} ms ({daily.Texture.Width}x{daily.Texture.Height}, {daily.SpriteCount} sprites)");

            // Resources lies beside Remote, under the folder given to the engine as its resources
            // root. A missing manifest becomes an empty list and stops the run with an error, so
            // no time is reported for binding nothing.
            var manifestFile = Path.Combine(Path.GetDirectoryName(remote)!, "Resources", AniManifest.ResourceFile);
            var defs = File.Exists(manifestFile) ? AniManifest.parse(File.ReadAllText(manifestFile)).animations("daily") : Array.Empty<AniDef>();
            if (defs.Count == 0) { Console.Error.WriteLine("no daily animations in " + manifestFile); return 1; }
            var canvas = new Node("BenchCanvas");
            canvas.AddComponent<Canvas>();
            var times = new List<double>();
            int frameCount = 0;
            for (int rep = 0; rep < 21; rep++)
            {
                // New components are built for every repetition, so none carries frames bound by
                // an earlier one. ToList makes the lazy query build them here, before the
                // stopwatch starts.
                var anis = defs.Select(d =>
                {
                    var a = new Node(d.field, canvas).AddComponent<MyAniImage>();
                    d.configure(a);
                    a.Sprite = a.allFrames.Length > 0 ? a.allFrames[0] : null;
                    return a;
                }).ToList();
                frameCount = anis.Sum(a => a.allFrames.Length);
                var t = Stopwatch.StartNew();
                CatAtlasBinding.loadAllAnisFromAtlas(anis, false, daily);
                t.Stop();
                times.Add(t.Elapsed.TotalMilliseconds);
                // Frames left null were not found. One warning is enough, since every repetition
                // uses the same definitions and atlas.
                int missing = anis.Sum(a => a.allFrames.Count(f => f == null));
                if (rep == 0 && missing > 0) Console.WriteLine($"  warning: {missing} frames not found in the atlas");
                foreach (var a in anis) Node.Destroy(a.Node);
                // Gives the engine a frame after the nodes are destroyed and before the next set
                // is built.
                engine.Step(1 / 60f);
            }
            // The first repetition carries the first-call costs and is shown on its own. The other
            // 20 are sorted, and index 10 is reported as their median.
            var sorted = times.Skip(1).OrderBy(x => x).ToList();
            Console.WriteLine($"binding {defs.Count} home animations ({frameCount} frames): first {times[0]:F2} ms, median {sorted[sorted.Count / 2]:F3} ms (target: under 20 ms)");
            return 0;
        }
        finally
        {
            AssetSettings.RemoteCatalogUrl = null;
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
