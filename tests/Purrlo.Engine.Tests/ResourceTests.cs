/*
 * Checks how sprites, atlases, audio clips and templates are found by path, and what a caller gets
 * when they are missing or malformed. The constructor writes real files to a temp folder and
 * starts a headless host on it; the tests load through Resources, and Dispose removes host and
 * folder. Png and Wav assemble the smallest files the loaders need byte by byte, so sizes and
 * lengths are known exactly. Png also serves the resource release tests.
 */
using System.Numerics;
using System.Text;
using Purrlo.Engine;
using Purrlo.Engine.Headless;

namespace Purrlo.Engine.Tests;

public class ResourceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "purrlo-res-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "demo", "4主页"));
        Directory.CreateDirectory(Path.Combine(_root, "Resources", "Audio"));
        File.WriteAllBytes(Path.Combine(_root, "Resources", "demo", "4主页", "碗1.png"), Png(3, 2));
        // The sidecar shares the picture's base name and supplies what a PNG lacks here: a pivot
        // at half the width and zero height, and borders of 1 for the first and third values.
        File.WriteAllText(Path.Combine(_root, "Resources", "demo", "4主页", "碗1.sprite.json"), "{\"px\":0.5,\"py\":0,\"border\":[1,0,1,0]}");
        File.WriteAllBytes(Path.Combine(_root, "Resources", "Audio", "点击按钮.wav"), Wav(22050, 2, 11025));
        File.WriteAllBytes(Path.Combine(_root, "Resources", "atlas.png"), Png(8, 4));
        // Both regions fit the 8 by 4 picture exactly: sleep_1 starts at (4, 1) and is 4 by 3, so
        // it ends at (8, 4).
        File.WriteAllText(Path.Combine(_root, "Resources", "atlas.atlas.json"),
            "{\"name\":\"cat3_daily_half\",\"image\":\"atlas.png\",\"width\":8,\"height\":4,\"sprites\":[{\"name\":\"sleep_0\",\"x\":0,\"y\":0,\"w\":4,\"h\":4,\"px\":0.5,\"py\":0.5},{\"name\":\"sleep_1\",\"x\":4,\"y\":1,\"w\":4,\"h\":3,\"px\":0,\"py\":0}]}");
        _host = new HeadlessHost(new HeadlessOptions { ResourcesRoot = _root });
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void SpriteIsLoadedWithSidecarAndCached()
    {
        // The path leaves out both the Resources folder and the extension, and its Chinese
        // characters must survive the lookup.
        var s = Resources.LoadSprite("demo/4主页/碗1");
        Assert.NotNull(s);
        Assert.Equal(new Vector2(3, 2), s!.NativeSize);
        Assert.Equal(new Vector2(0.5f, 0), s.Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), s.Border);
        Assert.Equal(1f, s.Texture!.GetPixelAlpha(0, 0));
        Assert.Same(s, Resources.LoadSprite("demo/4主页/碗1"));
    }

    [Theory]
    [InlineData("sprite", "demo/nothing")]
    [InlineData("sprite", "../outside")]
    [InlineData("audio clip", "Audio/nothing")]
    [InlineData("template", "Prefabs/MsgBox2")]
    public void MissingResourceGivesNullAndAnErrorNamingThePath(string kind, string path)
    {
        // The kind does two jobs: it picks the loader here, and the same words must appear in the
        // logged error. The "../outside" case shows that a path leading out of the folder is
        // answered like a missing file.
        object? r = kind switch
        {
            "sprite" => Resources.LoadSprite(path),
            "audio clip" => Resources.LoadClip(path),
            _ => Resources.LoadTemplate(path),
        };
        Assert.Null(r);
        Assert.Contains(Log.Memory.Lines, l => l.IsError && l.Text.Contains(path) && l.Text.Contains(kind));
    }

    [Fact]
    public void ClipLengthComesFromTheHeader()
    {
        var c = Resources.LoadClip("Audio/点击按钮")!;
        // 11025 frames at 22050 per second give 0.5 s. Frames count once for both channels, so
        // stereo does not double the length.
        Assert.Equal(0.5f, c.Length, 4);
        Assert.Equal(2, c.Channels);
        Assert.Equal(22050, c.Frequency);
    }

    [Fact]
    public void AtlasSpritesAreFoundByName()
    {
        var a = Resources.LoadAtlas("atlas")!;
        Assert.Equal("cat3_daily_half", a.Name);
        Assert.Equal(2, a.SpriteCount);
        var s = a.GetSprite("sleep_1")!;
        Assert.Equal(new Rect(4, 1, 4, 3), s.Rect);
        Assert.Equal(Vector2.Zero, s.Pivot);
        // Sprites of an atlas are regions of one shared texture, not copies cut out of it.
        Assert.Same(a.Texture, s.Texture);
        Assert.Null(a.GetSprite("sleep_2"));
    }

    [Fact]
    public void AtlasWithRegionOutsideTheTextureIsRejected()
    {
        var tex = new Texture2D(4, 4);
        // The region runs from x = 2 to 6 in a texture 4 wide, while its height fits, so the width
        // alone must cause the rejection.
        var json = Encoding.UTF8.GetBytes("{\"name\":\"x\",\"sprites\":[{\"name\":\"a\",\"x\":2,\"y\":0,\"w\":4,\"h\":4}]}");
        Assert.Throws<FormatException>(() => SpriteAtlas.Parse(json, tex));
    }

    [Fact]
    public void ScreenCaptureIsScreenSized()
    {
        var t = _host.Capture();
        Assert.Equal(1080, t.Width);
        Assert.Equal(1920, t.Height);
        var s = Sprite.Create(t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), 100);
        Assert.Equal(new Vector2(1080, 1920), s.NativeSize);
    }

    /// <summary>
    /// Makes an 8-bit RGBA picture in a single stored block. The block's length field has 16 bits,
    /// so h * (1 + 4 * w) must not exceed 65535; Png(3, 2) needs 2 * 13 = 26 bytes.
    /// </summary>
    internal static byte[] Png(int w, int h)
    {
        // Uncompressed (stored) deflate PNG, opaque white.
        var raw = new List<byte>();
        for (int y = 0; y < h; y++)
        {
            // Every PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.Add(0);
            for (int x = 0; x < w; x++) raw.AddRange([255, 255, 255, 255]);
        }
        var z = new List<byte> { 0x78, 0x01, 1 };
        z.AddRange(BitConverter.GetBytes((ushort)raw.Count));
        // A stored block repeats its length with all bits inverted, so 26 (0x001A) is followed by
        // 0xFFE5. Both go in low byte first.
        z.AddRange(BitConverter.GetBytes((ushort)~raw.Count));
        z.AddRange(raw);
        // Adler-32 over the uncompressed bytes, which closes the zlib stream. Taking the remainder
        // at each step keeps both sums small enough for a uint.
        uint a = 1, b = 0;
        foreach (var x in raw) { a = (a + x) % 65521; b = (b + a) % 65521; }
        z.AddRange(BE((b << 16) | a));
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        var ihdr = new List<byte>();
        ihdr.AddRange(BE((uint)w)); ihdr.AddRange(BE((uint)h)); ihdr.AddRange([8, 6, 0, 0, 0]);
        Chunk(png, "IHDR", ihdr.ToArray());
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// PNG stores its numbers high byte first: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static byte[] BE(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data together. An empty
    /// chunk such as IEND therefore has length 0 but still carries a checksum.
    /// </summary>
    private static void Chunk(List<byte> png, string type, byte[] data)
    {
        png.AddRange(BE((uint)data.Length));
        var td = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.AddRange(td);
        png.AddRange(BE(System.IO.Hashing.Crc32Compat.Compute(td)));
    }

    internal static byte[] Wav(int rate, int channels, int frames)
    {
        // Two bytes per 16-bit sample: 11025 stereo frames take 44100 bytes, all zero and so
        // silent.
        int dataLen = frames * channels * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size leaves out the first 8 bytes of the file: a 44-byte header less 8 is 36,
        // plus the samples.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + dataLen); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(dataLen); w.Write(new byte[dataLen]);
        return ms.ToArray();
    }
}
