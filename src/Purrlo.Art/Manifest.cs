/*
 * Reads the list of animations and sprites from JSON and derives atlas and frame names from it.
 * LoadEmbedded reads the resource text and hands it to Parse, which deserializes, keeps the raw
 * text and runs Validate before it returns, so callers of either get a checked manifest. The
 * definition classes are plain data with settable properties; a change made after parsing is not
 * checked again.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Purrlo.Art;

/// <summary>
/// The animation manifest shared by the baker and the scene layouts: per atlas kind, the animations
/// (frame count, fps, looping, sub-loop ranges, frame size) and the single sprites it holds.
/// </summary>
public sealed class AnimManifest
{
    public int Fps { get; set; } = 24;
    public string Quality { get; set; } = "_half";
    public int[] CatTypes { get; set; } = [];
    public Dictionary<string, string> CatTypeNames { get; set; } = [];
    public List<AtlasDef> Atlases { get; set; } = [];
    public List<string> Photos { get; set; } = [];
    public List<BuiltinAtlasDef> BuiltinAtlases { get; set; } = [];

    /// <summary>
    /// Holds the exact text given to Parse; it is left out of the JSON so that the manifest does
    /// not contain itself.
    /// </summary>
    [JsonIgnore] public string RawJson { get; private set; } = "";

    /// <summary>
    /// Property names in the JSON are camel case, such as subLoops, and comments are allowed in the
    /// file.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip };

    public static AnimManifest Parse(string json)
    {
        // Deserialize returns null when the text is the JSON literal null; broken JSON raises a
        // JsonException instead.
        var m = JsonSerializer.Deserialize<AnimManifest>(json, Json) ?? throw new InvalidDataException("empty manifest");
        m.RawJson = json;
        m.Validate();
        return m;
    }

    public static AnimManifest LoadEmbedded()
    {
        using var s = typeof(AnimManifest).Assembly.GetManifestResourceStream("Purrlo.Art.animations.json")
            ?? throw new InvalidOperationException("manifest resource missing");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd());
    }

    /// <summary>
    /// Returns the first match and throws when no atlas has this kind.
    /// </summary>
    public AtlasDef Atlas(string kind) => Atlases.First(a => a.Kind == kind);

    void Validate()
    {
        foreach (var a in Atlases.SelectMany(a => a.Animations).Concat(BuiltinAtlases.SelectMany(b => b.Animations)))
        {
            if (a.Frames <= 0 || a.Width <= 0 || a.Height <= 0) throw new InvalidDataException($"bad animation {a.Name}");
            // End is an index that belongs to the loop, so with 10 frames the last valid End is 9.
            // Start must be smaller, so a loop spans at least two frames. The length test stands
            // before the Repeat comparison because that one indexes both elements.
            foreach (var s in a.SubLoops)
                if (s.Start < 0 || s.End >= a.Frames || s.Start >= s.End || s.Repeat.Length != 2 || s.Repeat[0] > s.Repeat[1])
                    throw new InvalidDataException($"bad sub-loop {s.Name} of {a.Name}");
        }
    }
}

public sealed class AtlasDef
{
    public string Kind { get; set; } = "";
    /// <summary>The shared atlas carries no quality suffix.</summary>
    public bool NoQualitySuffix { get; set; }
    public List<AnimDef> Animations { get; set; } = [];
    public List<SpriteDef> Sprites { get; set; } = [];

    /// <summary>
    /// The quality string brings its own underscore: type 3, kind "play" and "_half" give
    /// "cat3_play_half", or "cat3_play" when the suffix is off.
    /// </summary>
    public string AtlasName(int catType, string quality) => $"cat{catType}_{Kind}{(NoQualitySuffix ? "" : quality)}";

    /// <summary>Every sprite name the atlas must contain.</summary>
    public IEnumerable<string> SpriteNames() =>
        Animations.SelectMany(a => a.FrameNames()).Concat(Sprites.Select(s => s.Name));
}

public sealed class BuiltinAtlasDef
{
    public string Path { get; set; } = "";
    public List<AnimDef> Animations { get; set; } = [];
}

public sealed class AnimDef
{
    public string Name { get; set; } = "";
    /// <summary>The layout field (animation widget) this animation is meant for.</summary>
    public string Field { get; set; } = "";
    public string Prefix { get; set; } = "";
    public int Frames { get; set; }
    /// <summary>
    /// An animation that leaves out fps gets this 24, not the manifest's own Fps.
    /// </summary>
    public int Fps { get; set; } = 24;
    public bool Loop { get; set; }
    public int MinLoopCount { get; set; }
    public int MaxLoopCount { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }
    public string? Note { get; set; }
    public List<SubLoopDef> SubLoops { get; set; } = [];

    /// <summary>
    /// Numbers start at 0 and are not padded: prefix "walk_" with 3 frames gives walk_0, walk_1 and
    /// walk_2. The index is not checked against Frames.
    /// </summary>
    public string FrameName(int i) => Prefix + i;
    public IEnumerable<string> FrameNames() => Enumerable.Range(0, Frames).Select(FrameName);
    /// <summary>
    /// Gives null when no sub-loop has the name, so callers must handle that.
    /// </summary>
    public SubLoopDef? Sub(string name) => SubLoops.FirstOrDefault(s => s.Name == name);
}

public sealed class SubLoopDef
{
    public string Name { get; set; } = "";
    public int Start { get; set; }
    public int End { get; set; }
    /// <summary>[least, greatest] number of repeats, both inclusive.</summary>
    public int[] Repeat { get; set; } = [1, 1];
}

public sealed class SpriteDef
{
    public string Name { get; set; } = "";
    public int Width { get; set; }
    public int Height { get; set; }
}
