using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text;
using Purrlo.Art.Audio;
using Purrlo.Art.Drawing;
using Purrlo.Art.Output;

namespace Purrlo.Art;

public sealed class BakeOptions
{
    public string OutDir { get; set; } = Path.Combine("artifacts", "art");
    public bool Force { get; set; }
    /// <summary>Cat types to bake; null = every type the manifest lists.</summary>
    public int[]? CatTypes { get; set; }
    /// <summary>Skip contact sheets (tests).</summary>
    public bool NoContactSheets { get; set; }
    /// <summary>Threads drawing at once; 0 = every core. The output does not depend on it.</summary>
    public int Parallelism { get; set; }
    public TextWriter Log { get; set; } = Console.Out;
}

public sealed record BakeResult(bool Skipped, int Files, long Bytes, TimeSpan Elapsed, string CatalogVersion);

/// <summary>
/// The art and sound baker: draws every sprite, packs the cat atlases, synthesises the clips and writes
/// the remote catalogue. Output goes to a staging folder first and replaces Resources/, Remote/ and
/// ContactSheets/ at the end, so a failed bake never leaves a half-written tree. A stamp file holds the
/// hash of the baker's inputs (its own assembly, the manifest, the options); an unchanged stamp skips the bake.
/// </summary>
public static class Baker
{
    const string StampName = ".bake-stamp";
    static readonly string[] OutputDirs = ["Resources", "Remote", "ContactSheets"];

    public static string InputHash(BakeOptions o, AnimManifest manifest)
    {
        var sb = new StringBuilder();
        var asm = typeof(Baker).Assembly;
        var loc = asm.Location;
        sb.Append(string.IsNullOrEmpty(loc) ? asm.ManifestModule.ModuleVersionId.ToString() : Files.Sha256Hex(File.ReadAllBytes(loc)));
        sb.Append('|').Append(Files.Sha256Hex(manifest.RawJson));
        sb.Append('|').Append(string.Join(",", CatTypes(o, manifest)));
        sb.Append('|').Append(o.NoContactSheets);
        return Files.Sha256Hex(sb.ToString());
    }

    static int Threads(BakeOptions o) => o.Parallelism > 0 ? o.Parallelism : Environment.ProcessorCount;

    /// <summary>
    /// Runs the jobs on <paramref name="threads"/> threads that each take the next job in list order when they
    /// are free (no up-front split of the list, which left cores idle behind one thread's share of atlases).
    /// </summary>
    static void RunAll(IReadOnlyList<Action> jobs, int threads)
    {
        if (threads <= 1) { foreach (var j in jobs) j(); return; }
        int next = -1;
        Parallel.For(0, Math.Min(threads, jobs.Count), new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < jobs.Count;) jobs[i]();
        });
    }

    static int[] CatTypes(BakeOptions o, AnimManifest m) => (o.CatTypes ?? m.CatTypes).Distinct().Order().ToArray();

    public static BakeResult Run(BakeOptions o)
    {
        var sw = Stopwatch.StartNew();
        var manifest = AnimManifest.LoadEmbedded();
        var outDir = Path.GetFullPath(o.OutDir);
        var stampPath = Path.Combine(outDir, StampName);
        var hash = InputHash(o, manifest);
        if (!o.Force && File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == hash
            && File.Exists(Path.Combine(outDir, "Remote", "catalog.hash")))
        {
            o.Log.WriteLine($"art: up to date ({outDir})");
            return new BakeResult(true, 0, 0, sw.Elapsed, File.ReadAllText(Path.Combine(outDir, "Remote", "catalog.hash")).Trim());
        }

        var files = new ConcurrentDictionary<string, byte[]>(StringComparer.Ordinal);
        // Each job writes its own files only; the costly ones (the cat atlases, then the built-in atlases)
        // start first so the bake does not end waiting on one long job that began last.
        var jobs = new List<(int Cost, Action Run)>();
        int threads = Threads(o);

        // Built-in sprites (one file each, with an optional nine-slice sidecar).
        foreach (var s in Content.Sprites())
        {
            var spr = s;
            jobs.Add((1, () =>
            {
                using var bmp = Files.Render(spr.Width, spr.Height, spr.Draw);
                files[$"Resources/{spr.Path}.png"] = Files.EncodePng(bmp);
                if (spr.Border is { } b)
                    files[$"Resources/{spr.Path}.sprite.json"] = Encoding.UTF8.GetBytes($"{{\"px\":0.5,\"py\":0.5,\"border\":[{b[0]},{b[1]},{b[2]},{b[3]}]}}");
            }));
        }

        // Clips.
        foreach (var (path, make) in Sounds.All())
        {
            var p = path; var mk = make;
            jobs.Add((1, () => files[$"Resources/{p}.wav"] = mk()));
        }

        // Built-in atlases (not per cat).
        foreach (var a in Content.BuiltinAtlases(manifest))
        {
            var atlas = a;
            jobs.Add((2, () =>
            {
                var packed = AtlasPacker.Pack(Path.GetFileName(atlas.Path), atlas.Frames, parallelism: threads);
                files[$"Resources/{atlas.Path}.png"] = packed.Png;
                files[$"Resources/{atlas.Path}.atlas.json"] = packed.Json;
                if (!o.NoContactSheets) files[$"ContactSheets/{atlas.Path.Replace('/', '_')}.png"] = ContactSheet.Build(packed);
                packed.Image.Dispose();
            }));
        }

        // Cat atlases for the remote catalogue.
        var bundles = new ConcurrentBag<CatalogBundle>();
        foreach (var cat in CatTypes(o, manifest))
            foreach (var atlasDef in manifest.Atlases)
            {
                int catType = cat; var def = atlasDef;
                jobs.Add((3, () =>
                {
                    var key = def.AtlasName(catType, manifest.Quality);
                    var frames = CatAtlases.Frames(def, catType, manifest);
                    var packed = AtlasPacker.Pack(key, frames, indexed: true, parallelism: threads, trim: true);
                    var pngPath = $"atlases/{key}.png";
                    var jsonPath = $"atlases/{key}.atlas.json";
                    files["Remote/" + pngPath] = packed.Png;
                    files["Remote/" + jsonPath] = packed.Json;
                    bundles.Add(new CatalogBundle(key, "atlas",
                    [
                        new CatalogFile(pngPath, packed.Png.Length, Files.Sha256Hex(packed.Png)),
                        new CatalogFile(jsonPath, packed.Json.Length, Files.Sha256Hex(packed.Json)),
                    ]));
                    if (!o.NoContactSheets) files[$"ContactSheets/{key}.png"] = ContactSheet.Build(packed);
                    packed.Image.Dispose();
                }));
            }

        RunAll(jobs.OrderByDescending(j => j.Cost).Select(j => j.Run).ToList(), threads);

        var (catalogJson, version) = Catalog.Write(bundles.ToList());
        files["Remote/catalog.json"] = catalogJson;
        files["Remote/catalog.hash"] = Encoding.UTF8.GetBytes(version);
        files["Resources/anim-manifest.json"] = Encoding.UTF8.GetBytes(InteractionArt.ManifestWithOutlines(manifest, CatTypes(o, manifest)));

        // Stage, then swap the output folders in.
        Directory.CreateDirectory(outDir);
        var staging = Path.Combine(outDir, $".staging-{Environment.ProcessId}");
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        long bytes = 0;
        foreach (var (rel, data) in files.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            var full = Path.Combine(staging, rel.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, data);
            bytes += data.Length;
        }
        if (File.Exists(stampPath)) File.Delete(stampPath);
        foreach (var d in OutputDirs)
        {
            var target = Path.Combine(outDir, d);
            if (Directory.Exists(target)) Directory.Delete(target, true);
            var src = Path.Combine(staging, d);
            if (Directory.Exists(src)) Directory.Move(src, target);
        }
        Directory.Delete(staging, true);
        Files.WriteAtomic(stampPath, hash);
        o.Log.WriteLine($"art: baked {files.Count} files, {bytes / 1024} KiB in {sw.Elapsed.TotalSeconds:F1} s -> {outDir} (catalogue {version[..12]})");
        return new BakeResult(false, files.Count, bytes, sw.Elapsed, version);
    }
}
