/*
 * Checks the files that a bake writes to disk, from catalogue and atlases to named resources,
 * nine-slice borders, sound clips and the manifest copy. Both trees come from one shared fixture
 * that has baked before the first test starts, and most tests only read the first tree through its
 * Remote and Resource paths. The test that deletes a file and bakes again works on its own copy,
 * because damage to the shared tree would show up in the others. Expected atlas names and frame
 * sizes come from the fixture's manifest, so a manifest change moves those checks with it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Purrlo.Art.Tests;

/// <summary>
/// xUnit builds one BakeFixture for the whole "bake" collection and passes it to the constructor.
/// Classes in the same collection do not run in parallel with each other, so they can share its
/// folders.
/// </summary>
[Collection("bake")]
public sealed class BakeTests(BakeFixture fx)
{
    [Fact]
    public void Parallel_and_serial_bakes_write_byte_identical_trees()
    {
        // A skipped bake would leave nothing fresh to compare, so both runs must have done the
        // work.
        Assert.False(fx.First.Skipped);
        Assert.False(fx.Second.Skipped);
        var a = BakeFixture.HashTree(fx.OutA);
        var b = BakeFixture.HashTree(fx.OutB);
        // Two nearly empty trees would also match; the floor on the file count keeps the
        // comparison meaningful.
        Assert.True(a.Count > 100, $"only {a.Count} files");
        // Comparing the path sets first gives a clear failure for a missing file and makes the
        // b[k] lookup below safe from an absent key.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (k, v) in a) Assert.True(v == b[k], $"{k} differs between bakes");
        Assert.DoesNotContain(a.Keys, k => k.Contains(".staging") || k.Contains(".tmp-"));
    }

    [Fact]
    public void Second_run_with_unchanged_inputs_is_skipped_and_force_rebakes()
    {
        // The copy lies under the fixture's root, beside the two trees, so the fixture's Dispose
        // removes it too.
        var dir = Path.Combine(fx.Root, "incremental");
        CopyTree(fx.OutA, dir);
        var before = File.GetLastWriteTimeUtc(Path.Combine(dir, "Remote", "catalog.json"));
        var again = Baker.Run(BakeFixture.Options(dir));
        Assert.True(again.Skipped);
        // The unchanged write time shows that the skipped run left the catalogue alone, which the
        // Skipped flag by itself does not prove.
        Assert.Equal(before, File.GetLastWriteTimeUtc(Path.Combine(dir, "Remote", "catalog.json")));
        Assert.Equal(fx.First.CatalogVersion, again.CatalogVersion);

        // A different input (another cat type) is not "up to date".
        var other = BakeFixture.Options(dir);
        // Only the input hashes are compared for cat type 1 against type 3; no bake runs with
        // these options.
        other.CatTypes = [1];
        other.Force = false;
        Assert.NotEqual(Baker.InputHash(BakeFixture.Options(dir), fx.Manifest), Baker.InputHash(other, fx.Manifest));

        // A damaged output tree (catalogue gone) is rebaked even with the same stamp.
        File.Delete(Path.Combine(dir, "Remote", "catalog.hash"));
        var rebaked = Baker.Run(BakeFixture.Options(dir));
        Assert.False(rebaked.Skipped);
        // The rebake must restore the deleted file with the version of the first bake, since the
        // inputs are the same.
        Assert.Equal(fx.First.CatalogVersion, File.ReadAllText(Path.Combine(dir, "Remote", "catalog.hash")));
    }

    /// <summary>
    /// Copies files only, so empty folders are not carried over. File.Copy throws if a target
    /// exists, so the destination must be fresh, and it must lie outside the source because the
    /// tree is listed while copying.
    /// </summary>
    static void CopyTree(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var dst = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst);
        }
    }

    [Fact]
    public void Catalogue_lists_every_atlas_with_true_sizes_and_hashes()
    {
        var cat = BakeFixture.Json(fx.Remote("catalog.json"));
        Assert.Equal("purrlo-remote", cat.GetProperty("catalogId").GetString());
        var version = cat.GetProperty("version").GetString();
        Assert.Equal(version, File.ReadAllText(fx.Remote("catalog.hash")));
        // The version is 64 lowercase hex digits; an uppercase digit fails here.
        Assert.Matches("^[0-9a-f]{64}$", version);

        var keys = new List<string>();
        foreach (var b in cat.GetProperty("bundles").EnumerateArray())
        {
            var key = b.GetProperty("key").GetString()!;
            keys.Add(key);
            Assert.Equal("atlas", b.GetProperty("kind").GetString());
            var paths = new List<string>();
            foreach (var f in b.GetProperty("files").EnumerateArray())
            {
                var rel = f.GetProperty("path").GetString()!;
                paths.Add(rel);
                var bytes = File.ReadAllBytes(fx.Remote(rel));
                Assert.Equal(bytes.LongLength, f.GetProperty("size").GetInt64());
                Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), f.GetProperty("sha256").GetString());
            }
            // The order counts: each bundle lists its image first and its JSON second.
            Assert.Equal(new[] { $"atlases/{key}.png", $"atlases/{key}.atlas.json" }, paths);
        }
        string[] expected = ["cat3_carding_half", "cat3_daily_half", "cat3_feed_half", "cat3_share", "cat3_time_half", "cat3_touch_half"];
        // Sorting the keys makes the bundle order irrelevant, while a missing, extra or repeated
        // key still fails.
        Assert.Equal(expected, keys.Order().ToArray());
        // Nothing on disk that the catalogue does not list.
        Assert.Equal(keys.Count * 2, Directory.GetFiles(fx.Remote("atlases")).Length);
    }

    [Fact]
    public void One_cat_type_stays_within_the_download_budget()
    {
        // Images and JSON both count towards the limit of 2,097,152 bytes; a total of exactly that
        // size fails.
        long total = Directory.GetFiles(fx.Remote("atlases")).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 2 * 1024 * 1024, $"six atlases take {total / 1024} KiB");
    }

    [Fact]
    public void Every_manifest_frame_and_sprite_is_in_its_atlas_inside_the_image()
    {
        foreach (var def in fx.Manifest.Atlases)
        {
            var name = def.AtlasName(BakeFixture.CatType, fx.Manifest.Quality);
            var json = BakeFixture.Json(fx.Remote($"atlases/{name}.atlas.json"));
            Assert.Equal(name, json.GetProperty("name").GetString());
            Assert.Equal(name + ".png", json.GetProperty("image").GetString());
            int w = json.GetProperty("width").GetInt32(), h = json.GetProperty("height").GetInt32();
            var (pw, ph) = PngSize(fx.Remote($"atlases/{name}.png"));
            Assert.Equal((w, h), (pw, ph));
            // ToDictionary throws on a repeated key, so this also proves that sprite names are
            // unique within the atlas.
            var sprites = json.GetProperty("sprites").EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString()!);
            foreach (var sprite in def.SpriteNames())
            {
                Assert.True(sprites.TryGetValue(sprite, out var s), $"{name} lacks {sprite}");
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32(), sw = s.GetProperty("w").GetInt32(), sh = s.GetProperty("h").GetInt32();
                // A sprite may touch the right or bottom edge: at x 90 with width 10 it fits a
                // sheet 100 wide, at x 91 it does not.
                Assert.True(x >= 0 && y >= 0 && sw > 0 && sh > 0 && x + sw <= w && y + sh <= h, $"{sprite} outside {name}");
            }
            foreach (var a in def.Animations)
                foreach (var i in Enumerable.Range(0, a.Frames))
                {
                    // Place fills in the whole frame's size whether or not the sprite was trimmed.
                    // A 30x30 part at (75, 45) in a 120x90 frame ends at (105, 75) and passes.
                    var p = BakeFixture.Place(sprites[a.FrameName(i)]);
                    Assert.Equal((a.Width, a.Height), (p.FrameW, p.FrameH));
                    Assert.True(p.Ox >= 0 && p.Oy >= 0 && p.Ox + p.W <= p.FrameW && p.Oy + p.H <= p.FrameH, $"{p.Name}: stored part outside its frame");
                }
        }
    }

    [Fact]
    public void Sub_loop_end_frame_is_the_drawing_of_its_start_frame()
    {
        // A rewind from the end frame to the start frame must not jump: both show the same drawing.
        foreach (var def in fx.Manifest.Atlases)
        {
            var name = def.AtlasName(BakeFixture.CatType, fx.Manifest.Quality);
            // Only the stored positions are compared, not pixels. This relies on the packer
            // storing identical drawings once, so equal drawings stored twice would fail here.
            var sprites = BakeFixture.Json(fx.Remote($"atlases/{name}.atlas.json")).GetProperty("sprites").EnumerateArray()
                .ToDictionary(s => s.GetProperty("name").GetString()!, s => (s.GetProperty("x").GetInt32(), s.GetProperty("y").GetInt32()));
            foreach (var a in def.Animations)
                foreach (var sub in a.SubLoops)
                    Assert.True(sprites[a.FrameName(sub.Start)] == sprites[a.FrameName(sub.End)], $"{a.Name}/{sub.Name} jumps on rewind");
        }
    }

    /// <summary>
    /// Paths are relative to the Resources folder, and each becomes its own test case. The park
    /// picture's number must follow BakeFixture.CatType.
    /// </summary>
    public static TheoryData<string> NamedResources() =>
    [
        "Audio/点击按钮.wav", "touchIcon.png", "anim-manifest.json",
        "demo/4主页/主图标-门.png", "demo/4主页/主图标-门开.png",
        "demo/4主页/主页放置大猫砂盆+膨润土.png", "demo/4主页/主页放置大猫砂盆+豆腐砂.png", "demo/4主页/主页放置小水碗.png",
        "demo/4主页/主页放置小猫砂盆+膨润土.png", "demo/4主页/主页放置小猫砂盆+豆腐砂.png", "demo/4主页/主页放置小饭碗.png",
        "demo/4主页/物品余量点-满.png", "demo/4主页/物品余量点-空.png", "demo/4主页/碗1.png", "demo/4主页/碗2.png",
        "demo/商店页面/1x/商品页/猫爪币-不可.png", "demo/商店页面/1x/商品页/猫爪币-正常.png",
        "demo/签到/已签按钮.png", "demo/签到/未签按钮.png", "demo/舞台页/心心1.png", "demo/舞台页/心心2.png",
        "demo/设置/去完成-底.png", "demo/设置/已领取.png", "demo/设置/领取-底.png",
        "ItemIcons/xiaofanpen.png", "ItemIcons/shumaoshua.png", "ItemIcons/shumaoshoutao.png", "ItemIcons/maoguantou.png",
        "home/room.png", "home/sky_day.png", "home/sky_night.png", "bg/login.png", "bg/park.png",
        "park/cat3.png", "anim/home_actions.png", "anim/home_actions.atlas.json",
    ];

    /// <summary>
    /// Images must also carry a PNG signature, which PngSize asserts; other files only have to
    /// exist.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamedResources))]
    public void Resources_the_game_names_exist(string rel)
    {
        var path = fx.Resource(rel);
        Assert.True(File.Exists(path), rel);
        if (rel.EndsWith(".png")) Assert.True(PngSize(path).W > 0);
    }

    [Fact]
    public void Nine_slice_sidecars_fit_their_sprites()
    {
        var sidecars = Directory.GetFiles(fx.Resource("ui"), "*.sprite.json");
        // Without a sidecar the loop would check nothing and pass.
        Assert.NotEmpty(sidecars);
        foreach (var f in sidecars)
        {
            var j = BakeFixture.Json(f);
            var b = j.GetProperty("border").EnumerateArray().Select(e => e.GetInt32()).ToArray();
            var (w, h) = PngSize(f.Replace(".sprite.json", ".png"));
            // Opposite borders must leave at least one pixel between them: 31 + 32 fits a width of
            // 64, 32 + 32 does not. The length test comes first so that the indexes exist.
            Assert.True(b.Length == 4 && b[0] + b[2] < w && b[1] + b[3] < h, $"{Path.GetFileName(f)} border {string.Join(",", b)} on {w}x{h}");
        }
    }

    /// <summary>
    /// Reads fixed offsets, so a clip must have the plain 44-byte header with "data" at byte 36; an
    /// extra chunk before the samples fails.
    /// </summary>
    [Fact]
    public void Every_clip_is_valid_pcm16_wav_with_sound_in_it()
    {
        var clips = Directory.GetFiles(fx.Resource("Audio"), "*.wav");
        Assert.True(clips.Length >= 10, $"{clips.Length} clips");
        Assert.Contains(clips, c => Path.GetFileName(c) == "点击按钮.wav");
        foreach (var f in clips)
        {
            var d = File.ReadAllBytes(f);
            var name = Path.GetFileName(f);
            Assert.Equal("RIFF", Encoding.ASCII.GetString(d, 0, 4));
            Assert.Equal("WAVE", Encoding.ASCII.GetString(d, 8, 4));
            Assert.Equal("fmt ", Encoding.ASCII.GetString(d, 12, 4));
            // The RIFF size leaves out the first 8 bytes, the tag and the size field itself.
            Assert.Equal(d.Length - 8, BitConverter.ToInt32(d, 4));
            Assert.Equal(1, BitConverter.ToInt16(d, 20)); // PCM
            int ch = BitConverter.ToInt16(d, 22), rate = BitConverter.ToInt32(d, 24), bits = BitConverter.ToInt16(d, 34);
            Assert.True(ch is 1 or 2 && rate is 22050 or 44100 && bits == 16, name);
            // Bytes per second: 44100 Hz mono at 2 bytes a sample gives 88200.
            Assert.Equal(rate * ch * 2, BitConverter.ToInt32(d, 28));
            Assert.Equal("data", Encoding.ASCII.GetString(d, 36, 4));
            int len = BitConverter.ToInt32(d, 40);
            Assert.Equal(d.Length - 44, len);
            int peak = 0;
            // The cast to int matters: Math.Abs on the short -32768 throws, while as an int it
            // gives 32768 and fails the clipping check below.
            for (int i = 44; i + 1 < d.Length; i += 2) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(d, i)));
            Assert.True(peak > 3000, $"{name} is nearly silent (peak {peak})");
            Assert.True(peak < 32767, $"{name} clips");
        }
    }

    [Fact]
    public void Manifest_copy_matches_the_checked_in_manifest()
    {
        var copy = File.ReadAllText(fx.Resource("anim-manifest.json"));
        // The copy is the checked-in manifest plus the grooming outlines the baker traces into the "carding" entry.
        var copied = System.Text.Json.Nodes.JsonNode.Parse(copy)!;
        var carding = copied["atlases"]!.AsArray().Single(a => a!["kind"]!.GetValue<string>() == "carding")!.AsObject();
        // Remove returns false when the property is absent, so the outlines must be present, and
        // taking them out leaves a tree to compare with the embedded manifest.
        Assert.True(carding.Remove("outlines"));
        // DeepEquals compares JSON values, so whitespace and property order may differ but array
        // order may not.
        Assert.True(System.Text.Json.Nodes.JsonNode.DeepEquals(System.Text.Json.Nodes.JsonNode.Parse(fx.Manifest.RawJson), copied));
        var parsed = AnimManifest.Parse(copy);
        Assert.Contains(parsed.Atlas("daily").Animations, a => a.Field == "aniCatSleep");
        Assert.All(parsed.Atlases.SelectMany(a => a.Animations), a => Assert.Equal(24, a.Fps));
    }

    /// <summary>
    /// Each case carries one impossible value: a sub-loop ending at 10 when ten frames run 0 to 9,
    /// a repeat pair running from 3 down to 2, and an animation of zero frames.
    /// </summary>
    [Theory]
    [InlineData("""{"atlases":[{"kind":"daily","animations":[{"name":"x","prefix":"x_","frames":10,"width":8,"height":8,"subLoops":[{"name":"s","start":4,"end":10,"repeat":[1,2]}]}]}]}""")]
    [InlineData("""{"atlases":[{"kind":"daily","animations":[{"name":"x","prefix":"x_","frames":10,"width":8,"height":8,"subLoops":[{"name":"s","start":4,"end":6,"repeat":[3,2]}]}]}]}""")]
    [InlineData("""{"atlases":[{"kind":"daily","animations":[{"name":"x","prefix":"x_","frames":0,"width":8,"height":8}]}]}""")]
    public void Manifest_with_impossible_ranges_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => AnimManifest.Parse(json));
    }

    /// <summary>
    /// Takes the size from the header without decoding the image: width at byte 16, height at byte
    /// 20, both big-endian. Bytes 00 00 01 2C read as 256 + 44 = 300.
    /// </summary>
    static (int W, int H) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.True(b.Length > 24 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G', $"{path} is not a PNG");
        int be(int o) => (b[o] << 24) | (b[o + 1] << 16) | (b[o + 2] << 8) | b[o + 3];
        return (be(16), be(20));
    }
}
