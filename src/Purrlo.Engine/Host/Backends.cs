using System.Numerics;

namespace Purrlo.Engine;

/// <summary>One textured (or, without texture, solid) quad. Screen space: origin bottom-left, y up.</summary>
public struct QuadDraw
{
    /// <summary>Null = a solid rectangle in <see cref="Color"/>.</summary>
    public Texture2D? Texture;
    /// <summary>Source region in texture pixels, x, y from the texture's top-left.</summary>
    public Rect Source;
    /// <summary>Screen position of the quad's bottom-left corner (before rotation); rotation turns about it.</summary>
    public Vector2 Position;
    /// <summary>Width and height in screen pixels.</summary>
    public Vector2 Size;
    /// <summary>Degrees, counter-clockwise, about <see cref="Position"/>.</summary>
    public float Rotation;
    public Color Color;
}

/// <summary>One run of text on one line, in one colour and size.</summary>
public struct TextDraw
{
    public string Text;
    /// <summary>Screen position of the run's top-left corner (before rotation); rotation turns about it.</summary>
    public Vector2 Position;
    /// <summary>Font size in screen pixels (already scaled).</summary>
    public float FontSize;
    public float Rotation;
    public Color Color;
    public bool Bold;
}

/// <summary>Draws what the engine's frame walk asks for. Implemented by the desktop backend.</summary>
public interface IRenderer
{
    void BeginFrame(int width, int height);
    void DrawQuad(in QuadDraw quad);
    void DrawText(in TextDraw text);
    /// <summary>Clips later draws to a screen rectangle (already intersected with the enclosing clip).</summary>
    void PushClip(Rect screenRect);
    void PopClip();
    void EndFrame();
}

/// <summary>Text metrics; the engine lays out labels with them, so the backend that draws must agree.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of a character at a font size.</summary>
    float MeasureChar(int codepoint, float fontSize);
    /// <summary>Height of one line at a font size (before the label's line spacing).</summary>
    float LineHeight(float fontSize);
}

/// <summary>Plays sounds. The engine keeps track of playing time itself.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its id.</summary>
    int Play(AudioClip clip, bool loop, float volume);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetLoop(int voice, bool loop);
    void StopAll();
    /// <summary>Once per frame.</summary>
    void Update();
}

/// <summary>Reads the screen into a texture at the end of a frame.</summary>
public interface IScreenCapture
{
    Texture2D Capture(int width, int height);
}

/// <summary>Draws nothing.</summary>
public sealed class NullRenderer : IRenderer
{
    public static readonly NullRenderer Instance = new();
    public void BeginFrame(int width, int height) { }
    public void DrawQuad(in QuadDraw quad) { }
    public void DrawText(in TextDraw text) { }
    public void PushClip(Rect screenRect) { }
    public void PopClip() { }
    public void EndFrame() { }
}

/// <summary>The headless text rule: CJK and full-width characters advance one font size, others 0.55 of it;
/// a line is 1.2 font sizes high.</summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public float MeasureChar(int c, float fontSize)
    {
        if (c == '\n' || c == '\r') return 0;
        return IsWide(c) ? fontSize : 0.55f * fontSize;
    }

    public float LineHeight(float fontSize) => 1.2f * fontSize;

    public static bool IsWide(int c) =>
        (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
        || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
        || (c >= 0xFFE0 && c <= 0xFFE6) || (c >= 0x1F300 && c <= 0x1FAFF) || (c >= 0x20000 && c <= 0x3FFFD);
}

/// <summary>Keeps no sound; records what was asked so tests can look.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int _next;
    public readonly record struct Voice(int Id, AudioClip Clip, bool Loop, float Volume);
    private readonly Dictionary<int, Voice> _voices = new();
    public List<string> Played { get; } = new();
    public IReadOnlyCollection<Voice> Voices => _voices.Values;

    public int Play(AudioClip clip, bool loop, float volume)
    {
        int id = ++_next;
        _voices[id] = new Voice(id, clip, loop, volume);
        Played.Add(clip.Name);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Volume = volume }; }
    public void SetLoop(int voice, bool loop) { if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { Loop = loop }; }
    public void StopAll() => _voices.Clear();
    public void Update() { }
}

/// <summary>Returns an opaque black texture of screen size.</summary>
public sealed class BlankScreenCapture : IScreenCapture
{
    public Texture2D Capture(int width, int height)
    {
        var t = new Texture2D(width, height, null, "ScreenCapture");
        for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
        return t;
    }
}
