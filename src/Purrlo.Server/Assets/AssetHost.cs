/*
 * Answers GET and HEAD requests under "/assets" from one folder, using the catalogue in that
 * folder as the list of what may be served. HandleAsync filters the path by shape, by the set from
 * AllowedFiles and by its resolved location, then replies with 404, 304, headers alone or the
 * file. Both the allowed set and the file hashes are cached and checked against write times on
 * later requests, so replaced art is picked up without a restart. Requests run concurrently: the
 * set is guarded by a lock, the hashes by a concurrent dictionary.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Purrlo.Server.Assets;

/// <summary>
/// Serves the remote asset catalogue and the atlases it lists, read-only, from the baked art's Remote folder:
/// "/assets/catalog.hash", "/assets/catalog.json" and every file path named in the catalogue. Nothing else is
/// reachable, whatever the request path says. Responses carry Content-Length and an ETag (the file's SHA-256).
/// </summary>
public sealed class AssetHost
{
    readonly string? _root;
    readonly ILogger _log;
    /// <summary>
    /// Keyed by full path; an entry counts only while the file's write time and length both still
    /// match.
    /// </summary>
    readonly ConcurrentDictionary<string, (DateTime Stamp, long Length, string Hash)> _hashes = new(StringComparer.Ordinal);
    (DateTime Stamp, HashSet<string> Files)? _allowed;
    readonly object _gate = new();

    public AssetHost(string? root, ILogger log)
    {
        // Made absolute once, because HandleAsync compares resolved file paths with it as a string
        // prefix.
        _root = root is null ? null : Path.GetFullPath(root);
        _log = log;
    }

    public string? Root => _root;

    /// <summary>The game server's web routes beside Socket.IO: a plain answer at "/" and the asset files.</summary>
    public void MapRoutes(WebApplication app)
    {
        app.MapGet("/", () => Results.Text("Purrlo game server\n"));
        app.MapMethods("/assets/{**path}", ["GET", "HEAD"], (HttpContext h, string? path) => HandleAsync(h, path));
    }

    /// <summary>The files the catalogue lists (relative paths with '/'), plus the catalogue itself.</summary>
    HashSet<string> AllowedFiles()
    {
        var catalog = Path.Combine(_root!, "catalog.json");
        // A missing catalogue gets the MinValue stamp, which skips parsing and leaves just the two
        // catalogue names allowed.
        var stamp = File.Exists(catalog) ? File.GetLastWriteTimeUtc(catalog) : DateTime.MinValue;
        lock (_gate)
        {
            if (_allowed is { } a && a.Stamp == stamp) return a.Files;
            var files = new HashSet<string>(StringComparer.Ordinal) { "catalog.json", "catalog.hash" };
            if (stamp != DateTime.MinValue)
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(catalog));
                    foreach (var bundle in doc.RootElement.GetProperty("bundles").EnumerateArray())
                        foreach (var f in bundle.GetProperty("files").EnumerateArray())
                            if (f.GetProperty("path").GetString() is { } p && IsPlainRelative(p)) files.Add(p);
                }
                catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
                {
                    // Names added before the failure stay in the set, which is stored under this
                    // stamp; the catalogue is parsed again once its write time differs.
                    _log.LogError("asset catalogue unreadable: {Error}", ex.Message);
                }
            }
            _allowed = (stamp, files);
            return files;
        }
    }

    /// <summary>
    /// Splitting on '/' exposes bad segments: "a/../b" gives "..", while "a//b" and "a/" give an
    /// empty one, so each is refused. Applied both to catalogue entries and to request paths.
    /// </summary>
    static bool IsPlainRelative(string p) =>
        p.Length > 0 && !p.StartsWith('/') && !p.Contains('\\') && !p.Contains(':') &&
        p.Split('/').All(seg => seg.Length > 0 && seg != "." && seg != "..");

    public async Task HandleAsync(HttpContext ctx, string? relative)
    {
        if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
        {
            ctx.Response.StatusCode = 405;
            return;
        }
        relative ??= "";
        // The order matters: AllowedFiles combines paths with the root, so the null check has to
        // come first.
        if (_root is null || !Directory.Exists(_root) || !IsPlainRelative(relative) || !AllowedFiles().Contains(relative))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        // The separator is part of the prefix so that a sibling folder does not match: with root
        // "/srv/Remote", "/srv/Remote2/x" is refused.
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
        {
            ctx.Response.StatusCode = 404;
            return;
        }

        var info = new FileInfo(full);
        string hash = await HashOf(info);
        string etag = "\"" + hash + "\"";
        ctx.Response.Headers.ETag = etag;
        ctx.Response.Headers.CacheControl = "no-cache";
        if (ctx.Request.Headers.IfNoneMatch.Any(v => v == etag))
        {
            ctx.Response.StatusCode = 304;
            return;
        }
        ctx.Response.ContentType = Path.GetExtension(full) switch
        {
            ".png" => "image/png",
            ".json" => "application/json",
            _ => "text/plain; charset=utf-8",
        };
        ctx.Response.ContentLength = info.Length;
        // HEAD stops here, after the same headers as GET, including the length, but with no body.
        if (HttpMethods.IsHead(ctx.Request.Method)) return;
        await ctx.Response.SendFileAsync(full, ctx.RequestAborted);
    }

    async Task<string> HashOf(FileInfo f)
    {
        // Read before hashing, so a file rewritten meanwhile no longer matches the stored stamp
        // and is hashed again on the next request.
        var stamp = f.LastWriteTimeUtc;
        if (_hashes.TryGetValue(f.FullName, out var h) && h.Stamp == stamp && h.Length == f.Length) return h.Hash;
        await using var s = f.OpenRead();
        var hash = Convert.ToHexStringLower(await SHA256.HashDataAsync(s));
        _hashes[f.FullName] = (stamp, f.Length, hash);
        return hash;
    }
}
