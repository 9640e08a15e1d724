/*
 * Represents a colour as four floats and converts it from bytes or HTML-style text. Both text
 * entry points share TryParseHtml: it reports failure by returning false, while FromHtml turns
 * that into a FormatException. Channels are not clamped anywhere, so keeping them in 0..1 is up to
 * whoever sets them.
 */
using System.Globalization;

namespace Purrlo.Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Compares floats exactly, without tolerance: "#808080" parses to 128/255, about 0.502, and so
    /// differs from Gray at 0.5.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" and a few colour names.</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Failed parses leave White in the out value, so only the return value tells failure from
        // a real white.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.Trim();
        if (s[0] != '#')
        {
            // Invariant lowering makes names case-insensitive whatever the user's culture.
            switch (s.ToLowerInvariant())
            {
                case "white": color = White; return true;
                case "black": color = Black; return true;
                case "red": color = Red; return true;
                case "green": color = Green; return true;
                case "blue": color = Blue; return true;
                case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
                case "grey": case "gray": color = Gray; return true;
                case "orange": color = new Color(1, 0.647f, 0); return true;
                default: return false;
            }
        }
        var hex = s.AsSpan(1);
        // AllowHexSpecifier alone admits no sign or inner spaces, and a value too large for 32
        // bits fails here too.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            case 3:
                // Dividing a single digit by 15 equals doubling it: in "#f80" the 8 gives 8/15,
                // the same as 0x88/255. The result is (1, 0.533, 0).
                color = new Color(((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f, 1); return true;
            case 4:
                color = new Color(((v >> 12) & 0xF) / 15f, ((v >> 8) & 0xF) / 15f, ((v >> 4) & 0xF) / 15f, (v & 0xF) / 15f); return true;
            case 6:
                // Each byte cast keeps the low 8 bits, so no mask is needed: for "#ff8000", v >> 8
                // is 0xFF80 and the cast leaves 0x80.
                color = FromBytes((byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            case 8:
                // Alpha is the last pair, so red moves up to the top byte.
                color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default:
                // Other lengths, such as "#12345", are valid numbers but match no layout.
                return false;
        }
    }

    public static Color FromHtml(string text) =>
        TryParseHtml(text, out var c) ? c : throw new FormatException($"Not a colour: {text}");
}
