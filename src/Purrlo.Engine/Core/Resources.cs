using System.Numerics;
using System.Text.Json;

namespace Purrlo.Engine;

/// <summary>A registered builder that creates a new node tree each time it is placed.</summary>
public sealed class Template
{
    private readonly Func<Node> _builder;
    public string Path { get; }

    public Template(string path, Func<Node> builder)
    {
        Path = path;
        _builder = builder ?? throw new ArgumentNullException(nameof(builder));
    }

    /// <summary>Builds the tree under a parent (keeping its local layout); the tree's hooks run once it is parented.</summary>
    public Node Instantiate(Node? parent = null)
    {
        var rt = EngineRuntime.Current;
        rt.BeginDeferHooks();
        Node root;
        try
        {
            root = _builder() ?? throw new InvalidOperationException($"Template '{Path}' built no node.");
            if (parent != null) root.SetParent(parent, keepScreenPosition: false);
        }
        finally { rt.EndDeferHooks(); }
        return root;
    }
}

/// <summary>Templates, sprites, textures, clips and atlases found by resource path.</summary>
public sealed class ResourceSystem
{
    private readonly EngineRuntime _rt;
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);
    // Pictures read from files that the current scene has not asked for: kept only while something still holds
    // them, so a picture still on screen is found again instead of loaded twice, and one nobody holds can go.
    private readonly Dictionary<string, WeakReference<Sprite>> _idleSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, WeakReference<SpriteAtlas>> _idleAtlases = new(StringComparer.Ordinal);
    private readonly HashSet<string> _registeredSprites = new(StringComparer.Ordinal);

    /// <summary>The baked art folder (holding Resources/); null = only registered resources.</summary>
    public string? Root { get; set; }

    internal ResourceSystem(EngineRuntime rt, string? root)
    {
        _rt = rt;
        Root = root;
    }

    private string? FileFor(string path, string extension)
    {
        if (Root == null || string.IsNullOrEmpty(path)) return null;
        var rel = path.Replace('\\', '/').TrimStart('/');
        if (rel.Split('/').Any(p => p is ".." or ".")) return null;
        var resourcesDir = System.IO.Path.GetFullPath(System.IO.Path.Combine(Root, "Resources"));
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(resourcesDir, rel + extension));
        if (!full.StartsWith(resourcesDir + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    private void Missing(string kind, string path) => _rt.Log.Error($"Resources: {kind} not found: {path}");

    public void RegisterTemplate(string path, Func<Node> builder) => _templates[path] = new Template(path, builder);
    public bool HasTemplate(string path) => _templates.ContainsKey(path);

    public Template? LoadTemplate(string path)
    {
        if (!string.IsNullOrEmpty(path) && _templates.TryGetValue(path, out var t)) return t;
        Missing("template", path);
        return null;
    }

    /// <summary>Registers a sprite under a path (code-made art, tests).</summary>
    public void RegisterSprite(string path, Sprite sprite)
    {
        _sprites[path] = sprite;
        _registeredSprites.Add(path);
        _idleSprites.Remove(path);
    }

    /// <summary>Sprites and atlases read from files that are held strongly (asked for since the last release).</summary>
    public int HeldFileResources => _sprites.Count - _registeredSprites.Count + _atlases.Count;

    /// <summary>
    /// Lets go of the pictures read from files (called when a scene is unloaded): the cache keeps only a weak
    /// hold on them, so those still shown (a node kept across scenes) are found again by path, and the others
    /// are freed by the next collection and read again when a later scene asks for them. Registered sprites
    /// (made by code) stay, as they cannot be read again.
    /// </summary>
    public void ReleaseUnused()
    {
        foreach (var (path, sprite) in _sprites.ToArray())
        {
            if (_registeredSprites.Contains(path)) continue;
            _idleSprites[path] = new WeakReference<Sprite>(sprite);
            _sprites.Remove(path);
        }
        foreach (var (path, atlas) in _atlases) _idleAtlases[path] = new WeakReference<SpriteAtlas>(atlas);
        _atlases.Clear();
        foreach (var (path, w) in _idleSprites.ToArray()) if (!w.TryGetTarget(out _)) _idleSprites.Remove(path);
        foreach (var (path, w) in _idleAtlases.ToArray()) if (!w.TryGetTarget(out _)) _idleAtlases.Remove(path);
    }

    private bool TryIdle<T>(Dictionary<string, WeakReference<T>> idle, Dictionary<string, T> held, string path, out T value) where T : class
    {
        value = null!;
        if (!idle.Remove(path, out var w) || !w.TryGetTarget(out var v)) return false;
        held[path] = v;
        value = v;
        return true;
    }
    public void RegisterClip(string path, AudioClip clip) => _clips[path] = clip;

    public Sprite? LoadSprite(string path)
    {
        if (string.IsNullOrEmpty(path)) { Missing("sprite", path); return null; }
        if (_sprites.TryGetValue(path, out var s)) return s;
        if (TryIdle(_idleSprites, _sprites, path, out s)) return s;
        var file = FileFor(path, ".png");
        if (file == null) { Missing("sprite", path); return null; }
        try
        {
            var tex = Texture2D.LoadPngDeferred(file);
            var pivot = new Vector2(0.5f, 0.5f);
            var border = Vector4.Zero;
            var side = System.IO.Path.ChangeExtension(file, null) + ".sprite.json";
            if (File.Exists(side))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(side));
                var r = doc.RootElement;
                if (r.TryGetProperty("px", out var px)) pivot.X = px.GetSingle();
                if (r.TryGetProperty("py", out var py)) pivot.Y = py.GetSingle();
                if (r.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                    border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }
            var name = System.IO.Path.GetFileName(path);
            s = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), pivot, 100, name, border);
            _sprites[path] = s;
            return s;
        }
        catch (Exception ex)
        {
            _rt.Log.Error($"Resources: sprite unreadable: {path}: {ex.Message}");
            return null;
        }
    }

    public Texture2D? LoadTexture(string path) => LoadSprite(path)?.Texture;

    public AudioClip? LoadClip(string path)
    {
        if (string.IsNullOrEmpty(path)) { Missing("audio clip", path); return null; }
        if (_clips.TryGetValue(path, out var c)) return c;
        var file = FileFor(path, ".wav");
        if (file == null) { Missing("audio clip", path); return null; }
        try
        {
            c = AudioClip.LoadWav(file, System.IO.Path.GetFileName(path));
            _clips[path] = c;
            return c;
        }
        catch (Exception ex) when (ex is IOException or FormatException or EndOfStreamException)
        {
            _rt.Log.Error($"Resources: audio clip unreadable: {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>A built-in atlas: Resources/&lt;path&gt;.png with &lt;path&gt;.atlas.json.</summary>
    public SpriteAtlas? LoadAtlas(string path)
    {
        if (_atlases.TryGetValue(path, out var a)) return a;
        if (TryIdle(_idleAtlases, _atlases, path, out a)) return a;
        var png = FileFor(path, ".png");
        var json = FileFor(path, ".atlas.json");
        if (png == null || json == null) { Missing("sprite atlas", path); return null; }
        try
        {
            a = SpriteAtlas.Load(png, json);
            _atlases[path] = a;
            return a;
        }
        catch (Exception ex)
        {
            _rt.Log.Error($"Resources: sprite atlas unreadable: {path}: {ex.Message}");
            return null;
        }
    }
}

/// <summary>Static access to the current engine's resources.</summary>
public static class Resources
{
    private static ResourceSystem R => EngineRuntime.Current.Resources;
    public static string? Root => R.Root;
    public static void RegisterTemplate(string path, Func<Node> builder) => R.RegisterTemplate(path, builder);
    public static Template? LoadTemplate(string path) => R.LoadTemplate(path);
    public static Sprite? LoadSprite(string path) => R.LoadSprite(path);
    public static Texture2D? LoadTexture(string path) => R.LoadTexture(path);
    public static AudioClip? LoadClip(string path) => R.LoadClip(path);
    public static SpriteAtlas? LoadAtlas(string path) => R.LoadAtlas(path);
    public static void RegisterSprite(string path, Sprite sprite) => R.RegisterSprite(path, sprite);
    public static void RegisterClip(string path, AudioClip clip) => R.RegisterClip(path, clip);
}
