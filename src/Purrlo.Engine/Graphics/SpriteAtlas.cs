/*
 * Turns a JSON description and a texture into sprites that are looked up by name. Load reads both
 * files and hands them to Parse, which checks each region against the texture's size and passes
 * the finished list to the constructor for indexing. A bad entry throws before the constructor
 * runs, so no partly filled atlas comes out.
 */
using System.Numerics;
using System.Text.Json;

namespace Purrlo.Engine;

/// <summary>A texture with named sprites, loaded from a PNG and its .atlas.json description.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public string Name { get; }
    public Texture2D Texture { get; }
    public int SpriteCount => _sprites.Count;
    public IEnumerable<string> SpriteNames => _sprites.Keys;

    public SpriteAtlas(string name, Texture2D texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        // A repeated name replaces the earlier sprite, so the last one wins and SpriteCount can be
        // lower than the number of entries.
        foreach (var s in sprites) _sprites[s.Name] = s;
    }

    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>
    /// The deferred load reads just the PNG's header for its size, which is all the bounds check in
    /// Parse needs.
    /// </summary>
    public static SpriteAtlas Load(string pngPath, string atlasJsonPath) =>
        Parse(File.ReadAllBytes(atlasJsonPath), Texture2D.LoadPngDeferred(pngPath));

    /// <summary>Builds an atlas from its JSON description and decoded texture; rejects regions outside the texture.</summary>
    public static SpriteAtlas Parse(ReadOnlySpan<byte> json, Texture2D texture)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : texture.Name;
        var sprites = new List<Sprite>();
        // A missing or non-array "sprites" gives an empty atlas, not an error.
        if (root.TryGetProperty("sprites", out var arr) && arr.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in arr.EnumerateArray())
            {
                // A JSON null reaches this FormatException; an absent "name" already throws
                // KeyNotFoundException in GetProperty.
                var sname = e.GetProperty("name").GetString() ?? throw new FormatException("sprite without a name");
                float x = e.GetProperty("x").GetSingle(), y = e.GetProperty("y").GetSingle();
                float w = e.GetProperty("w").GetSingle(), h = e.GetProperty("h").GetSingle();
                float px = e.TryGetProperty("px", out var p1) ? p1.GetSingle() : 0.5f;
                float py = e.TryGetProperty("py", out var p2) ? p2.GetSingle() : 0.5f;
                // Touching the far edge is allowed: in a texture 256 wide, x = 200 with w = 56
                // passes and w = 57 throws.
                if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > texture.Width || y + h > texture.Height)
                    throw new FormatException($"sprite '{sname}' lies outside the atlas texture");
                var border = Vector4.Zero;
                // A border that is not an array of exactly four stays zero without an error.
                if (e.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
                // A trimmed frame: fw × fh is the whole frame, ox, oy where the stored part sits in it.
                if (e.TryGetProperty("fw", out var fwp) && e.TryGetProperty("fh", out var fhp))
                {
                    float fw = fwp.GetSingle(), fh = fhp.GetSingle();
                    float ox = e.TryGetProperty("ox", out var oxp) ? oxp.GetSingle() : 0;
                    float oy = e.TryGetProperty("oy", out var oyp) ? oyp.GetSingle() : 0;
                    // With ox = 10 and w = 40, fw must be at least 50.
                    if (ox < 0 || oy < 0 || ox + w > fw || oy + h > fh)
                        throw new FormatException($"sprite '{sname}': its stored part does not fit its frame");
                    if (border != Vector4.Zero) throw new FormatException($"sprite '{sname}': a nine-slice sprite cannot be trimmed");
                    sprites.Add(Sprite.CreateTrimmed(texture, new Rect(x, y, w, h), new Vector2(fw, fh), new Vector2(ox, oy), new Vector2(px, py), 100, sname));
                    // Skips the untrimmed Create below, whose sprite of the same name would
                    // replace this one in the index.
                    continue;
                }
                sprites.Add(Sprite.Create(texture, new Rect(x, y, w, h), new Vector2(px, py), 100, sname, border));
            }
        }
        return new SpriteAtlas(name, texture, sprites);
    }
}
