/*
 * Represents an immutable RGBA colour, with tinting, blending and conversion to and from hex text.
 * TryParseHex does the strict parsing and reports failure by its return value, while FromHex
 * builds on it for callers that prefer a logged warning and white over handling an error. ToHex
 * clamps and rounds each channel, so text output loses the precision and out-of-range values that
 * the fields keep.
 */
using System.Globalization;

namespace Brekko.Engine.Core;

/// <summary>A colour with red, green, blue and alpha from 0 to 1 (values outside are kept, not clamped).</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise product (tinting).</summary>
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// Alpha is scaled too, and nothing is clamped: white times 2 has every channel at 2.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.R * k, x.G * k, x.B * k, x.A * k);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Keeps the blend between its end points; a t of 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is required); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        // Failure yields transparent black here, unlike FromHex, which substitutes white.
        color = default;
        if (text.Length is not (7 or 9) || text[0] != '#') return false;
        var digits = text[1..];
        // Checking each digit first means the parse below cannot throw: at most eight hex digits
        // fit a uint.
        foreach (var ch in digits)
            if (!char.IsAsciiHexDigit(ch)) return false;
        var v = uint.Parse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        // Without alpha digits the colour is opaque: "#FF8000" becomes 0xFF8000FF, giving 1, about
        // 0.502, 0 and 1.
        if (digits.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>Parses "#RRGGBB[AA]"; a malformed text is logged and gives white.</summary>
    public static Color FromHex(string text)
    {
        if (TryParseHex(text, out var c)) return c;
        Log.Warning($"colour '{text}' is not #RRGGBB or #RRGGBBAA; using white");
        return White;
    }

    /// <summary>"#RRGGBBAA" with each channel rounded to a byte.</summary>
    public string ToHex() => $"#{Byte(R):X2}{Byte(G):X2}{Byte(B):X2}{Byte(A):X2}";

    /// <summary>
    /// Clamping before scaling keeps the result in 0..255, so X2 always prints two digits; 0.5
    /// gives 127.5, which rounds to 128.
    /// </summary>
    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// Exact float comparison, so a colour read back from its own ToHex text may differ from the
    /// one written.
    /// </summary>
    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => ToHex();
}
