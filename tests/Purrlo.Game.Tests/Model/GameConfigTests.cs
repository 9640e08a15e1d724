/*
 * Checks how the game's three settings are kept in save.dat: the exact bytes written, the files
 * accepted, and what happens with damaged files or a failing write. FileOf builds the expected
 * file around a JSON text, and the tests either compare it with what save wrote or put it in place
 * for getInst to load. The settings object is a singleton read from disk once, so a file must be
 * in place before the first getInst, and unload stands for the start of a new run.
 */
using System.Text;

namespace Purrlo.Game.Tests.Model;

public sealed class GameConfigTests : IDisposable
{
    private readonly ModelEnv env = new();
    private string SavePath => Path.Combine(env.DataDir, "save.dat");

    public void Dispose() => env.Dispose();

    /// <summary>
    /// These 22 bytes come first, so the length prefix starts at index 22; the offsets used in
    /// BrokenFiles and the check of bytes[22] rely on that.
    /// </summary>
    private static readonly byte[] Header =
    [
        0x00, 0x01, 0x00, 0x00, 0x00, 0xFF, 0xFF, 0xFF, 0xFF, 0x01, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x06, 0x01, 0x00, 0x00, 0x00,
    ];

    /// <summary>A settings file as the game writes it, for any JSON text (7-bit length prefix).</summary>
    private static byte[] FileOf(string json, byte[]? trailing = null)
    {
        var text = Encoding.UTF8.GetBytes(json);
        var bytes = new List<byte>(Header);
        uint n = (uint)text.Length;
        // Seven bits at a time, lowest first, with the high bit set while more follow. A length of
        // 230 becomes 0xE6, 0x01; lengths below 128 take one byte.
        while (n >= 0x80) { bytes.Add((byte)(n | 0x80)); n >>= 7; }
        bytes.Add((byte)n);
        bytes.AddRange(text);
        bytes.Add(0x0B);
        if (trailing != null) bytes.AddRange(trailing);
        return bytes.ToArray();
    }

    /// <summary>
    /// Asking for the settings must not create a file; only save does. A second call returns the
    /// same object.
    /// </summary>
    [Fact]
    public void NoFileGivesDefaultsAndWritesNothing()
    {
        var cfg = GameConfig.getInst();
        Assert.False(cfg.bMuteBgMusic);
        Assert.False(cfg.bMuteSndEffect);
        Assert.False(cfg.bUserPrivate);
        Assert.False(File.Exists(SavePath));
        Assert.Same(cfg, GameConfig.getInst());
    }

    /// <summary>
    /// The size is the text plus 24 bytes: 22 of header, one of length and one at the end. So 66
    /// gives 90, and 63 gives 87.
    /// </summary>
    [Theory]
    // defaults: 66 text bytes, 90 in all
    [InlineData(false, false, false, "{\"bMuteBgMusic\":false,\"bMuteSndEffect\":false,\"bUserPrivate\":false}", 90)]
    // agreement accepted, then music muted: 64 text bytes, 88 in all
    [InlineData(true, false, true, "{\"bMuteBgMusic\":true,\"bMuteSndEffect\":false,\"bUserPrivate\":true}", 88)]
    [InlineData(true, true, true, "{\"bMuteBgMusic\":true,\"bMuteSndEffect\":true,\"bUserPrivate\":true}", 87)]
    public void SaveWritesTheExactRecordLayout(bool music, bool effects, bool agreed, string json, int size)
    {
        var cfg = GameConfig.getInst();
        cfg.bUserPrivate = agreed;
        cfg.bMuteBgMusic = music;
        cfg.bMuteSndEffect = effects;
        cfg.save();

        var bytes = File.ReadAllBytes(SavePath);
        Assert.Equal(size, bytes.Length);
        Assert.Equal(FileOf(json), bytes);
        // The JSON is ASCII, so its character count equals its byte count, and below 128 that fits
        // in the single prefix byte.
        Assert.Equal(json.Length, bytes[22]);
        // Nothing but the settings file is left in the data directory (no temporary file).
        Assert.Equal(["data/save.dat"], env.AllFiles());
    }

    [Fact]
    public void SavedSettingsLoadInTheNextRunAndAreReadOnlyOnce()
    {
        var cfg = GameConfig.getInst();
        cfg.bUserPrivate = true;
        cfg.bMuteSndEffect = true;
        cfg.save();

        // Drops the held object, so the next getInst has to read the file again.
        GameConfig.unload();
        var again = GameConfig.getInst();
        Assert.NotSame(cfg, again);
        Assert.True(again.bUserPrivate);
        Assert.True(again.bMuteSndEffect);
        Assert.False(again.bMuteBgMusic);

        // Loaded once: a file changed behind the game's back is not read again in the same run.
        File.WriteAllBytes(SavePath, FileOf("{\"bMuteBgMusic\":true}"));
        Assert.Same(again, GameConfig.getInst());
        Assert.False(GameConfig.getInst().bMuteBgMusic);
    }

    /// <summary>
    /// Reading is more tolerant than writing: member order, white space, unknown members and bytes
    /// after the end are accepted, and a missing member stays false.
    /// </summary>
    public static TheoryData<string, byte[], bool, bool, bool> ReadableFiles => new()
    {
        { "trailing bytes after the end record", FileOf("{\"bMuteBgMusic\":true,\"bMuteSndEffect\":false,\"bUserPrivate\":true}", [0x01, 0x02, 0xFF, 0x0B]), true, false, true },
        { "member missing keeps its default", FileOf("{\"bMuteBgMusic\":false,\"bMuteSndEffect\":true}"), false, true, false },
        { "other member order and white space", FileOf("{ \"bUserPrivate\" : true , \"bMuteBgMusic\" : true }"), true, false, true },
        { "unknown member ignored", FileOf("{\"bMuteSndEffect\":true,\"extra\":1}"), false, true, false },
        { "long text with a two-byte length", FileOf("{\"bUserPrivate\":true,\"pad\":\"" + new string('x', 200) + "\"}"), false, false, true },
    };

    [Theory]
    [MemberData(nameof(ReadableFiles))]
    public void ReadsFilesOfTheLayout(string why, byte[] file, bool music, bool effects, bool agreed)
    {
        // Has to come before getInst, which would otherwise already hold defaults.
        File.WriteAllBytes(SavePath, file);
        var cfg = GameConfig.getInst();
        Assert.True(cfg.bMuteBgMusic == music && cfg.bMuteSndEffect == effects && cfg.bUserPrivate == agreed, why);
    }

    /// <summary>
    /// Rows either change one byte of a valid file, cut it short, or wrap an unusable text in a
    /// valid frame, so each reaches a different check in the reader. Six bytes with the high bit
    /// set exceed the five that a 32-bit length can take. 0xC3 opens a two-byte character that 0x28
    /// cannot finish.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles()
    {
        var good = FileOf("{\"bMuteBgMusic\":true,\"bMuteSndEffect\":true,\"bUserPrivate\":true}");
        // Changes a copy, so that good stays valid for the rows after it.
        byte[] With(int at, byte v) { var c = (byte[])good.Clone(); c[at] = v; return c; }
        return new()
        {
            { "empty", [] },
            { "text file", Encoding.UTF8.GetBytes("{\"bMuteBgMusic\":true}") },
            { "wrong header record", With(0, 0x01) },
            { "wrong major version", With(9, 0x02) },
            { "not a string record", With(17, 0x07) },
            { "length beyond the end", With(22, 0x7F) },
            { "no end record", good[..^1] },
            { "cut inside the text", good[..40] },
            { "endless length prefix", [.. good[..22], 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF] },
            { "not JSON", FileOf("bMuteBgMusic=true") },
            { "JSON but not an object", FileOf("[true,true,true]") },
            { "invalid UTF-8", [.. good[..22], 0x02, 0xC3, 0x28, 0x0B] },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileGivesDefaultsAndIsRewrittenAtTheNextSave(string why, byte[] file)
    {
        File.WriteAllBytes(SavePath, file);
        var cfg = GameConfig.getInst();
        // All three settings are true in the file most rows are made from, so a partly accepted
        // file would show here.
        Assert.False(cfg.bMuteBgMusic || cfg.bMuteSndEffect || cfg.bUserPrivate, why);
        // Reading leaves the broken file alone.
        Assert.Equal(file, File.ReadAllBytes(SavePath));

        cfg.bUserPrivate = true;
        cfg.save();
        // The new file holds the defaults plus the one change; nothing of the broken file is
        // carried over.
        Assert.Equal(FileOf("{\"bMuteBgMusic\":false,\"bMuteSndEffect\":false,\"bUserPrivate\":true}"), File.ReadAllBytes(SavePath));
    }

    /// <summary>
    /// The old file is over 500 bytes long, so writing over its start without cutting the rest
    /// would leave more than the 90 bytes of an all-false record.
    /// </summary>
    [Fact]
    public void SaveReplacesALongerFileWhole()
    {
        File.WriteAllBytes(SavePath, FileOf("{\"bMuteBgMusic\":true,\"pad\":\"" + new string('y', 500) + "\"}"));
        var cfg = GameConfig.getInst();
        Assert.True(cfg.bMuteBgMusic);
        cfg.bMuteBgMusic = false;
        cfg.save();
        Assert.Equal(90, new FileInfo(SavePath).Length);
        GameConfig.unload();
        Assert.False(GameConfig.getInst().bMuteBgMusic);
    }

    /// <summary>
    /// The failure reaches the log and not the caller. No temporary file remains, and the changed
    /// value stays in force for this run.
    /// </summary>
    [Fact]
    public void FailedSaveIsLoggedAndChangesNothing()
    {
        // A directory where the file should be: the write cannot succeed.
        Directory.CreateDirectory(SavePath);
        var cfg = GameConfig.getInst();
        cfg.bMuteBgMusic = true;
        cfg.save();
        Assert.True(Directory.Exists(SavePath));
        Assert.Contains(env.Engine.Log.Memory.Errors, l => l.Text.StartsWith("GameConfig save failed", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFiles(env.DataDir));
        Assert.True(GameConfig.getInst().bMuteBgMusic);
    }
}
