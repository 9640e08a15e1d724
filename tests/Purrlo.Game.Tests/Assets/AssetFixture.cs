/*
 * Builds a disposable game and server for asset tests: a headless host over a temporary directory,
 * and a local server that offers generated atlases over HTTP. The constructor boots the game to
 * its login scene; StartAsync then publishes the bundles, starts the server and sets the static
 * catalogue URL, and DisposeAsync clears that up. Publish takes its pictures from TestPng, which
 * encodes small PNGs by hand. Nothing moves between frames, so tests drive the game through Pump,
 * PumpFor or the host. Profile, screenshot hook and catalogue URL are static, so two fixtures
 * alive together would overwrite each other's settings.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Purrlo.Engine;
using Purrlo.Engine.Addressables;
using Purrlo.Engine.Headless;
using Purrlo.Server;

namespace Purrlo.Game.Tests.Assets;

/// <summary>Runs routines for the tests.</summary>
public sealed class RoutineRunner : Behaviour { }

/// <summary>
/// A headless game over a temporary data directory and the real game server hosting a small remote catalogue
/// (the six atlases of cat types 3 and, optionally, others) from a temporary Remote folder.
/// </summary>
public sealed class AssetFixture : IAsyncDisposable
{
    public static readonly string[] Kinds = ["daily_half", "carding_half", "feed_half", "touch_half", "time_half", "share"];

    public string Root { get; }
    public string DataDir => Path.Combine(Root, "data");
    public string RemoteDir => Path.Combine(Root, "Remote");
    public HeadlessHost Host { get; }
    /// <summary>
    /// Assigned by StartAsync, because a constructor cannot await the server's start; the null
    /// lasts only until then.
    /// </summary>
    public GameServer Server { get; private set; } = null!;
    public RoutineRunner Runner { get; private set; } = null!;
    public string CacheDir => Path.Combine(DataDir, AddressableSettings.CacheFolderName);

    private AssetFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "purrlo-assets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(new HeadlessOptions { DataDirectory = DataDir });
        // Static state outlives a fixture, so the hook and the profile are reset here before the
        // first scene loads.
        MySceneManager.afterCaptureScreenHook = null;
        PurrloGame.Init();
        PlayerProfile.ResetNewInst();
        PlayerProfile.eCIQ = PlayerProfile.eCatImgQuality.eCIQMiddle;
        SceneManager.LoadSceneAsync(SceneRegistry.sceneName(MySceneManager.eScenes.eLogin));
        // A scene load completes only as frames run, so these frames come before the runner's node
        // is created.
        Host.RunFrames(2);
        Runner = new Node("runner").AddComponent<RoutineRunner>();
        Host.RunFrame();
    }

    /// <summary>
    /// Publishes before the server starts, so the catalogue exists by the first request. A null
    /// catTypes means type 3 alone. With serve false the server still runs, but the catalogue URL
    /// names loopback port 1, where no catalogue is served, to exercise failed downloads.
    /// </summary>
    public static async Task<AssetFixture> StartAsync(int[]? catTypes = null, bool serve = true)
    {
        var f = new AssetFixture();
        f.Publish(catTypes ?? [3]);
        // Port 0 lets the system choose a free port, so the URL below has to be built from
        // BaseUri.
        f.Server = await GameServer.StartAsync(new ServerOptions { Port = 0, DataDir = Path.Combine(f.Root, "server"), AssetsDir = f.RemoteDir });
        AssetSettings.RemoteCatalogUrl = serve ? new Uri(f.Server.BaseUri, "/assets/").AbsoluteUri : "http://127.0.0.1:1/assets/";
        return f;
    }

    /// <summary>
    /// The number of names also sets the atlas width in Publish: "feed_half" falls to the default
    /// and gives feed_half_0 and feed_half_1, thus 16 pixels.
    /// </summary>
    public static string[] SpriteNamesOf(string kind) => kind switch
    {
        "daily_half" => ["sleep_0", "sleep_1", "sleep_2", "eat_0", "eat_1"],
        "share" => ["portrait", "catTime001"],
        _ => [kind + "_0", kind + "_1"],
    };

    /// <summary>Writes the atlases of the given cat types and their catalogue into the Remote folder.</summary>
    public void Publish(int[] catTypes)
    {
        Directory.CreateDirectory(Path.Combine(RemoteDir, "atlases"));
        var bundles = new List<object>();
        foreach (var t in catTypes)
        {
            foreach (var kind in Kinds)
            {
                var key = $"cat{t}_{kind}";
                var names = SpriteNamesOf(kind);
                // One 8-pixel cell per sprite: cat3_daily_half has five names, so it is 40 by 6
                // with shade 120, and its sprites start at x 0, 8, 16, 24 and 32. The cast keeps
                // the low eight bits, so type 7 gives 24, not 280.
                var png = TestPng.Make(8 * names.Length, 6, (byte)(t * 40));
                var json = JsonSerializer.SerializeToUtf8Bytes(new
                {
                    name = key, image = key + ".png", width = 8 * names.Length, height = 6,
                    sprites = names.Select((n, i) => new { name = n, x = i * 8, y = 0, w = 8, h = 6, px = 0.5, py = 0.5 }),
                });
                File.WriteAllBytes(Path.Combine(RemoteDir, "atlases", key + ".png"), png);
                File.WriteAllBytes(Path.Combine(RemoteDir, "atlases", key + ".atlas.json"), json);
                // Size and hash are taken from the same arrays that were written to disk, so the
                // entry matches the files served.
                bundles.Add(new
                {
                    key, kind = "atlas",
                    files = new[]
                    {
                        new { path = $"atlases/{key}.png", size = (long)png.Length, sha256 = Sha(png) },
                        new { path = $"atlases/{key}.atlas.json", size = (long)json.Length, sha256 = Sha(json) },
                    },
                });
            }
        }
        // The version hashes the bundle list, which holds every file's hash, so changed content
        // changes the version. catalog.hash must carry the same value as the catalogue.
        var version = Sha(JsonSerializer.SerializeToUtf8Bytes(bundles));
        File.WriteAllBytes(Path.Combine(RemoteDir, "catalog.json"), JsonSerializer.SerializeToUtf8Bytes(new { catalogId = "purrlo-remote", version, bundles }));
        File.WriteAllText(Path.Combine(RemoteDir, "catalog.hash"), version);
    }

    public static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    public void GiveCat(int typeId) => PlayerProfile.getInst().myCat = new MyCat { nTypeID = typeId, strMyCatID = "c1" };

    /// <summary>Runs frames until the condition holds, giving the download threads real time between frames.</summary>
    public bool Pump(Func<bool> condition, int timeoutMs = 15000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested first, so one that already holds runs no frame. A timeout
        // returns false instead of throwing, so callers have to assert the result.
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) return false;
            Host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames for a while (real time), for checks that something does not happen.</summary>
    public void PumpFor(int ms)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { Host.RunFrame(); Thread.Sleep(1); }
    }

    public IReadOnlyList<string> LogTexts => Log.Memory.Lines.Select(l => l.Text).ToList();

    /// <summary>
    /// Forward slashes and ordinal order make the list equal on every platform; a cache folder not
    /// yet created gives an empty array.
    /// </summary>
    public string[] CacheFiles() => Directory.Exists(CacheDir)
        ? Directory.GetFiles(CacheDir, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(CacheDir, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray()
        : [];

    public async ValueTask DisposeAsync()
    {
        MySceneManager.afterCaptureScreenHook = null;
        AssetSettings.RemoteCatalogUrl = null;
        // Host and server both keep data under Root, so they stop before it is deleted. A file
        // still locked then leaves the folder behind rather than failing the test.
        Host.Dispose();
        await Server.StopAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>A minimal RGBA PNG writer for test atlases.</summary>
public static class TestPng
{
    /// <summary>
    /// Lookup table for the reflected CRC-32 that PNG uses: entry n is n after eight shift-and-xor
    /// steps, which lets Chunk handle a byte at a time.
    /// </summary>
    private static readonly uint[] Crc = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Each row is a zero filter byte followed by four bytes per pixel. With shade 120, the pixel
    /// at x 2, y 1 is 120, 40, 30, 255.
    /// </summary>
    public static byte[] Make(int w, int h, byte shade)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write([shade, (byte)(x * 20), (byte)(y * 30), 255]);
        }
        var z = new MemoryStream();
        // The compressor must be disposed before z is read, since that writes the last block and
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        // Bit depth 8 and colour type 6 mean RGBA; the three bytes left at zero select standard
        // compression, standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void BE(byte[] b, int o, uint v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, hence the
    /// joined array. Both numbers are big-endian, as PNG requires.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); s.Write(len);
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        uint c = 0xFFFFFFFFu;
        foreach (var b in td) c = Crc[(c ^ b) & 0xFF] ^ (c >> 8);
        var crc = new byte[4]; BE(crc, 0, c ^ 0xFFFFFFFFu); s.Write(crc);
    }
}
