using System.Numerics;
using System.Text.Json;
using Purrlo.Engine;

namespace Purrlo.Game;

/// <summary>One animation of the authored animation manifest: frame names, pass bounds and sub-loop ranges.</summary>
public sealed class AniDef
{
    public string name = "";
    /// <summary>The scene field the animation is bound to ("aniCatSleep").</summary>
    public string field = "";
    public string prefix = "";
    public int frames;
    public int fps = 24;
    public bool loop;
    public int minLoopCount;
    public int maxLoopCount;
    public Vector2 size;
    public List<(string Name, int Start, int End, int RepeatMin, int RepeatMax)> subLoops = new();

    /// <summary>"sleep_0" … : the names atlas binding looks up.</summary>
    public string frameName(int i) => prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Authors an animation from this entry: placeholder frames carrying the sprite names, pass bounds,
    /// speed and fresh sub-loops. Call before the animation's start hook.</summary>
    public void configure(MyAniImage ani)
    {
        var sprites = new Sprite?[frames];
        for (int i = 0; i < frames; i++) sprites[i] = Sprite.Placeholder(frameName(i));
        ani.allFrames = sprites;
        ani.Sprite = frames > 0 ? sprites[0] : null;
        ani.bLoop = loop;
        ani.minLoopCount = minLoopCount;
        ani.maxLoopCount = maxLoopCount;
        ani.fSpeedScale = fps > 0 ? fps / 24f : 1f;
        var loops = new MyAniImage.SubLoopInfo[subLoops.Count];
        for (int i = 0; i < loops.Length; i++)
        {
            var s = subLoops[i];
            loops[i] = new MyAniImage.SubLoopInfo(s.Name, s.Start, s.End, s.RepeatMin, s.RepeatMax) { parentAni = ani };
        }
        ani.subLoop = loops;
        if (size.X > 0 && size.Y > 0) ani.Node.Size = size;
    }
}

/// <summary>
/// The game's view of the animation manifest the art baker writes to "Resources/anim-manifest.json":
/// the cat atlases by kind ("daily", "feed", "touch", "carding", …) and the built-in atlases by path,
/// each with its animations. Unknown members are ignored; a malformed entry is skipped.
/// </summary>
public sealed class AniManifest
{
    public const string ResourceFile = "anim-manifest.json";

    private readonly Dictionary<string, List<AniDef>> _byAtlas = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> atlasKeys => _byAtlas.Keys;

    /// <summary>An entry by atlas kind (or built-in atlas path) and scene field; null if absent.</summary>
    public AniDef? find(string atlas, string field)
    {
        if (!_byAtlas.TryGetValue(atlas, out var list)) return null;
        foreach (var d in list) if (d.field == field) return d;
        foreach (var d in list) if (d.name == field) return d;
        return null;
    }

    public IReadOnlyList<AniDef> animations(string atlas) =>
        _byAtlas.TryGetValue(atlas, out var list) ? list : Array.Empty<AniDef>();

    /// <summary>Reads the manifest next to the baked resources; null (and an error line) when it is missing
    /// or unreadable.</summary>
    public static AniManifest? loadFromResources()
    {
        var root = Resources.Root;
        if (root == null) return null;
        var file = Path.Combine(root, "Resources", ResourceFile);
        try
        {
            return parse(File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error("AniManifest: cannot read " + file + ": " + ex.Message);
            return null;
        }
    }

    public static AniManifest parse(string json)
    {
        var m = new AniManifest();
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        int defaultFps = Int(root, "fps", 24);
        if (root.TryGetProperty("atlases", out var atlases) && atlases.ValueKind == JsonValueKind.Array)
            foreach (var a in atlases.EnumerateArray()) m.add(Str(a, "kind"), a, defaultFps);
        if (root.TryGetProperty("builtinAtlases", out var builtin) && builtin.ValueKind == JsonValueKind.Array)
            foreach (var a in builtin.EnumerateArray()) m.add(Str(a, "path"), a, defaultFps);
        return m;
    }

    private void add(string key, JsonElement atlas, int defaultFps)
    {
        if (key.Length == 0 || atlas.ValueKind != JsonValueKind.Object) return;
        if (!_byAtlas.TryGetValue(key, out var list)) _byAtlas[key] = list = new List<AniDef>();
        if (!atlas.TryGetProperty("animations", out var anims) || anims.ValueKind != JsonValueKind.Array) return;
        foreach (var e in anims.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object) continue;
            var d = new AniDef
            {
                name = Str(e, "name"),
                field = Str(e, "field"),
                prefix = Str(e, "prefix"),
                frames = Math.Max(0, Int(e, "frames", 0)),
                fps = Int(e, "fps", defaultFps),
                loop = e.TryGetProperty("loop", out var l) && l.ValueKind == JsonValueKind.True,
                minLoopCount = Int(e, "minLoopCount", 0),
                maxLoopCount = Int(e, "maxLoopCount", 0),
                size = new Vector2(Int(e, "width", 0), Int(e, "height", 0)),
            };
            if (d.name.Length == 0 && d.field.Length == 0) continue;
            if (d.prefix.Length == 0) d.prefix = d.name + "_";
            if (e.TryGetProperty("subLoops", out var subs) && subs.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in subs.EnumerateArray())
                {
                    if (s.ValueKind != JsonValueKind.Object) continue;
                    int start = Int(s, "start", -1), end = Int(s, "end", -1);
                    if (start < 0 || end < start) continue;
                    int rmin = 1, rmax = 1;
                    if (s.TryGetProperty("repeat", out var r))
                    {
                        if (r.ValueKind == JsonValueKind.Array && r.GetArrayLength() >= 2 && r[0].TryGetInt32(out var a0) && r[1].TryGetInt32(out var a1))
                            (rmin, rmax) = (a0, a1);
                        else if (r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out var one))
                            rmin = rmax = one;
                    }
                    d.subLoops.Add((Str(s, "name"), start, end, rmin, rmax));
                }
            }
            list.Add(d);
        }
    }

    private static string Str(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private static int Int(JsonElement e, string name, int fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : fallback;
}
