/*
 * Holds an RGBA colour as four floats, with constants, arithmetic, exact comparison and text
 * parsing. Nothing clamps the components, so a product or a constructor argument may leave 0..1;
 * only Lerp limits its blend factor. TryParseHtmlString goes through a name table or a packed
 * 32-bit RGBA value, and reports unreadable text by its return value rather than an exception.
 */
using System.Globalization;

namespace Fivefold.Engine.UI;

/// <summary>A colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f);
    public static Color green => new(0f, 1f, 0f);
    public static Color blue => new(0f, 0f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color cyan => new(0f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f);
    public static Color gray => grey;

    /// <summary>
    /// A t outside 0..1 is clamped, so the result stays between the two colours; alpha is blended
    /// like the other components.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    /// <summary>
    /// Alpha is scaled together with the colour, so halving opaque white gives (0.5, 0.5, 0.5,
    /// 0.5).
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, without tolerance, so two colours reached by different arithmetic can
    /// differ in the last bit and count as unequal.
    /// </summary>
    public bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    public override bool Equals(object? obj) => obj is Color c && Equals(c);

    public override int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);

    /// <summary>The colour with its alpha replaced.</summary>
    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Reads "#RGB", "#RRGGBB", "#RRGGBBAA" or a colour name ("red", "white", ...).</summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Every failure path leaves white in the out parameter, so callers have to check the
        // returned bool.
        color = white;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }
        text = text.Trim();
        if (text[0] != '#')
        {
            Color? named = text.ToLowerInvariant() switch
            {
                "white" => white,
                "black" => black,
                "red" => red,
                "green" => green,
                "blue" => blue,
                "yellow" => yellow,
                "cyan" => cyan,
                "magenta" => magenta,
                "grey" or "gray" => grey,
                "orange" => new Color(1f, 0.647f, 0f),
                "purple" => new Color(0.5f, 0f, 0.5f),
                "clear" => clear,
                _ => null,
            };
            color = named ?? white;
            return named.HasValue;
        }
        string hex = text[1..];
        if (hex.Length is 3 or 4)
        {
            // Doubles each digit so the short forms share the path below: "F80" becomes "FF8800",
            // and a four-digit form carries alpha.
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        }
        if (hex.Length is not (6 or 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }
        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so an opaque 0xFF is appended: FF8800 becomes FF8800FF,
            // which unpacks to about (1, 0.533, 0, 1).
            value = (value << 8) | 0xFF;
        }
        color = new Color(((value >> 24) & 0xFF) / 255f, ((value >> 16) & 0xFF) / 255f, ((value >> 8) & 0xFF) / 255f, (value & 0xFF) / 255f);
        return true;
    }
}
