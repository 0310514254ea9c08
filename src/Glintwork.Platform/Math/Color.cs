using System.Globalization;

namespace Glintwork.Platform;

/// <summary>A floating-point RGBA colour, channels nominally 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    /// <summary>Relative luminance of the colour's sRGB channels (alpha ignored): 0 for black, 1 for white.</summary>
    public float Luminance
    {
        get
        {
            static float Lin(float v) { v = Math.Clamp(v, 0f, 1f); return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f); }
            return 0.2126f * Lin(R) + 0.7152f * Lin(G) + 0.0722f * Lin(B);
        }
    }

    /// <summary>Contrast ratio of two opaque colours, 1 (the same) to 21 (black on white); 4.5 is the usual floor for text.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = a.Luminance, lb = b.Luminance;
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Clamp to [0,1], scale to 255 and round half to even, channel by channel.</summary>
    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public static byte ToByte(float v)
    {
        if (float.IsNaN(v)) return 0;
        double c = Math.Clamp((double)v, 0.0, 1.0) * 255.0;
        return (byte)Math.Round(c, MidpointRounding.ToEven);
    }

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length == 3) h = string.Concat(h[0], h[0], h[1], h[1], h[2], h[2]);
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"Not a hex colour: '{hex}'");
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Color32(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255).ToColor();
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

/// <summary>An RGBA colour of four 8-bit channels; equal when all four channels are equal.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    public static implicit operator Color(Color32 c) => c.ToColor();
    /// <summary>
    /// R lands in the top byte: (1, 2, 3, 4) gives 0x01020304.
    /// </summary>
    public uint Packed => (uint)(R << 24 | G << 16 | B << 8 | A);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
