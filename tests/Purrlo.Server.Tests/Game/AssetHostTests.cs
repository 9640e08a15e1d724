/*
 * Gives the server a temporary asset folder with a catalogue and fetches from it over HTTP. Files
 * the catalogue lists must come back with their exact bytes, length, media type and an ETag made
 * from their SHA-256, and sending that ETag back must give 304. Unlisted files and paths leading
 * out of the folder must give 404, as must a request when no folder is set.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace Purrlo.Server.Tests.Game;

public class AssetHostTests
{
    static string Sha(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));

    [Fact]
    public async Task Serves_the_catalogue_files_with_sizes_and_hashes_and_nothing_else()
    {
        using var remote = new TempDir();
        Directory.CreateDirectory(Path.Combine(remote.Path, "atlases"));
        var png = new byte[3000];
        // The fixed seed gives the same bytes on each run.
        new Random(5).NextBytes(png);
        var json = Encoding.UTF8.GetBytes("{\"name\":\"cat3_share\",\"sprites\":[]}");
        await File.WriteAllBytesAsync(Path.Combine(remote.Path, "atlases", "cat3_share.png"), png);
        await File.WriteAllBytesAsync(Path.Combine(remote.Path, "atlases", "cat3_share.atlas.json"), json);
        // On disk beside the listed files but absent from the catalogue, so its 404 shows that the
        // catalogue decides, not the folder.
        await File.WriteAllBytesAsync(Path.Combine(remote.Path, "atlases", "secret.png"), png);
        // With two dollar signs, single braces are plain JSON and double braces insert values. The
        // last entry points above the folder, to show that being listed is not enough.
        var catalog = $$"""
            {"catalogId":"purrlo-remote","version":"v1","bundles":[{"key":"cat3_share","kind":"atlas","files":[
              {"path":"atlases/cat3_share.png","size":{{png.Length}},"sha256":"{{Sha(png)}}"},
              {"path":"atlases/cat3_share.atlas.json","size":{{json.Length}},"sha256":"{{Sha(json)}}"},
              {"path":"../escape.png","size":1,"sha256":"00"}]}]}
            """;
        await File.WriteAllTextAsync(Path.Combine(remote.Path, "catalog.json"), catalog);
        await File.WriteAllTextAsync(Path.Combine(remote.Path, "catalog.hash"), "v1");
        // The file really exists, so its 404 cannot come from a missing file. It lies outside
        // remote.Path and is therefore deleted by name at the end.
        await File.WriteAllTextAsync(Path.Combine(remote.Path, "..", "escape.png"), "x");

        await using var f = await ServerFixture.StartAsync(o => o.AssetsDir = remote.Path);
        // The slash at the end matters: without it, relative addresses would replace the last
        // segment instead of going below it.
        using var http = new HttpClient { BaseAddress = new Uri(f.Server.BaseUri, "/assets/") };

        var hash = await http.GetAsync("catalog.hash");
        Assert.Equal(HttpStatusCode.OK, hash.StatusCode);
        Assert.Equal("v1", await hash.Content.ReadAsStringAsync());

        var cat = await http.GetAsync("catalog.json");
        Assert.Equal(catalog, await cat.Content.ReadAsStringAsync());

        var atlas = await http.GetAsync("atlases/cat3_share.png");
        Assert.Equal(HttpStatusCode.OK, atlas.StatusCode);
        Assert.Equal(png.Length, atlas.Content.Headers.ContentLength);
        Assert.Equal("image/png", atlas.Content.Headers.ContentType!.MediaType);
        Assert.Equal(png, await atlas.Content.ReadAsByteArrayAsync());
        Assert.Equal($"\"{Sha(png)}\"", atlas.Headers.ETag!.Tag);

        var cached = new HttpRequestMessage(HttpMethod.Get, "atlases/cat3_share.png");
        cached.Headers.IfNoneMatch.Add(atlas.Headers.ETag);
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(cached)).StatusCode);

        // The client itself folds a plain "../" before sending, while an encoded slash (%2f)
        // reaches the server as written. The empty string asks for the asset root, and a path with
        // a leading slash leaves it.
        foreach (var bad in new[] { "atlases/secret.png", "../escape.png", "atlases/../catalog.json/../../escape.png",
                     "atlases/%2e%2e/%2e%2e/escape.png", "..%2fescape.png", "atlases", "", "data/purrlo.db", "/etc/passwd" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(bad)).StatusCode);
        File.Delete(Path.Combine(remote.Path, "..", "escape.png"));
    }

    [Fact]
    public async Task Without_an_asset_folder_everything_is_not_found()
    {
        await using var f = await ServerFixture.StartAsync(o => o.AssetsDir = null);
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(f.Server.BaseUri, "/assets/catalog.hash"))).StatusCode);
    }
}
