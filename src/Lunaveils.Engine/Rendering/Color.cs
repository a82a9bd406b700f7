using System.Globalization;

namespace Lunaveils.Engine.Rendering;

/// <summary>An 8-bit RGBA colour, not premultiplied.</summary>
public readonly struct Color : IEquatable<Color>
{
    public readonly byte R;
    public readonly byte G;
    public readonly byte B;
    public readonly byte A;

    public Color(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(255, 255, 255);
    public static Color Black => new(0, 0, 0);
    public static Color Transparent => new(0, 0, 0, 0);
    /// <summary>The colour of things that are missing: loud on purpose.</summary>
    public static Color Magenta => new(255, 0, 255);

    /// <summary>From components in 0..1 (clamped).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA"; the '#' is optional.</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            return new Color(Nibble(s[0]), Nibble(s[1]), Nibble(s[2]));
        }
        if (s.Length is 6 or 8 && uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            if (s.Length == 6) v = (v << 8) | 0xFF;
            return new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new FormatException($"Not a colour: \"{hex}\" (expected #RGB, #RRGGBB or #RRGGBBAA).");

        byte Nibble(char c)
        {
            var n = c switch
            {
                >= '0' and <= '9' => c - '0',
                >= 'a' and <= 'f' => c - 'a' + 10,
                >= 'A' and <= 'F' => c - 'A' + 10,
                _ => throw new FormatException($"Not a colour: \"{hex}\"."),
            };
            return (byte)(n * 17);
        }
    }

    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>The same colour with alpha set to <paramref name="alpha"/> (0..1).</summary>
    public Color WithAlpha(float alpha) => new(R, G, B, ToByte(alpha));

    /// <summary>Alpha multiplied by <paramref name="factor"/> (0..1), for fading things in and out.</summary>
    public Color Fade(float factor) => new(R, G, B, ToByte(A / 255f * factor));

    /// <summary>Component-wise interpolation; t is clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Towards white by <paramref name="amount"/> (0..1), alpha kept.</summary>
    public Color Lighten(float amount) => Lerp(this, new Color(255, 255, 255, A), amount);

    /// <summary>Towards black by <paramref name="amount"/> (0..1), alpha kept.</summary>
    public Color Darken(float amount) => Lerp(this, new Color(0, 0, 0, A), amount);

    /// <summary>Component-wise product: the tint of a sprite.</summary>
    public Color Multiply(Color tint)
        => new((byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));

    public bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => (R << 24) | (G << 16) | (B << 8) | A;
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => ToHex();

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
    private static byte Mix(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);
}
