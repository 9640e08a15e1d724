/*
 * Makes atlases in memory, describes them in a catalogue with sizes and SHA-256 hashes, and
 * registers everything on the loopback server under /assets/. Publish ties this together:
 * CatalogJson yields the catalogue and its version, and the atlas files go to the same relative
 * paths the catalogue names. Pump and Await then run engine frames on the calling thread until a
 * load has finished.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Purrlo.Engine.Headless;

namespace Purrlo.Engine.Tests.AssetDelivery;

/// <summary>Builds small atlases and a catalogue describing them, and publishes both on a loopback server.</summary>
internal static class RemoteCatalog
{
    public sealed record Atlas(string Key, byte[] Png, byte[] Json);

    public static Atlas MakeAtlas(string key, int w, params string[] spriteNames)
    {
        // Sprites stand side by side in one row: two names with w = 8 give a 16 × 4 picture, the
        // second sprite at x 8.
        var png = ResourceTests.Png(w * spriteNames.Length, 4);
        var sprites = spriteNames.Select((n, i) => new { name = n, x = i * w, y = 0, w, h = 4, px = 0.5, py = 0.5 });
        var json = JsonSerializer.SerializeToUtf8Bytes(new { name = key, image = key + ".png", width = w * spriteNames.Length, height = 4, sprites });
        return new Atlas(key, png, json);
    }

    public static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    public static byte[] CatalogJson(IEnumerable<Atlas> atlases, out string version)
    {
        var bundles = atlases.Select(a => new
        {
            key = a.Key,
            kind = "atlas",
            files = new[]
            {
                new { path = $"atlases/{a.Key}.png", size = (long)a.Png.Length, sha256 = Sha(a.Png) },
                new { path = $"atlases/{a.Key}.atlas.json", size = (long)a.Json.Length, sha256 = Sha(a.Json) },
            },
        }).ToList();
        // Hashes the bundle list alone, since the version is itself a field of the catalogue. The
        // same atlases in the same order give the same version; a changed file changes its hash
        // and so this one.
        version = Sha(JsonSerializer.SerializeToUtf8Bytes(bundles));
        return JsonSerializer.SerializeToUtf8Bytes(new { catalogId = "purrlo-remote", version, bundles });
    }

    /// <summary>Puts the atlases and their catalogue on the server; returns the catalogue's version.</summary>
    public static string Publish(LoopbackHttpServer server, params Atlas[] atlases)
    {
        var json = CatalogJson(atlases, out var version);
        server.Set("/assets/catalog.json", json);
        server.Set("/assets/catalog.hash", Encoding.ASCII.GetBytes(version));
        foreach (var a in atlases)
        {
            server.Set($"/assets/atlases/{a.Key}.png", a.Png);
            server.Set($"/assets/atlases/{a.Key}.atlas.json", a.Json);
        }
        return version;
    }

    /// <summary>Runs frames until the condition holds, giving worker threads real time between frames.</summary>
    public static bool Pump(HeadlessHost host, Func<bool> condition, int timeoutMs = 15000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The condition is tested before each frame, so one that already holds returns true
        // without running any.
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) return false;
            host.RunFrame();
            Thread.Sleep(1);
        }
        return true;
    }

    public static T Await<T>(HeadlessHost host, Purrlo.Engine.Addressables.AsyncOperationHandle<T> h)
    {
        Assert.True(Pump(host, () => h.IsDone), "operation did not finish: " + h);
        return h.Result!;
    }
}
