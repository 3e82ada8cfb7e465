// RGBA colour with float channels in 0..1, and its 8-bit twin. Parsing and formatting of
// "#RRGGBB" / "#RRGGBBAA" live here so scene files and settings share one reading.
using System.Globalization;

namespace Corvane.Engine.Mathematics;

/// <summary>
/// Hex text passes through Color32 in both directions: parsing packs the digits into one uint,
/// splits it into bytes and divides each by 255, while ToHex rounds to bytes first. Float channels
/// are stored as given, so products and sums may leave 0..1 until ToColor32 limits them.
/// </summary>
[Content.SceneValue(typeof(ColorValueReader))]
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Interpolate.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Clamping comes first because a byte cannot hold a scaled value outside 0..255. Halves round
    /// to the even number: 0.5 gives 127.5, stored as 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Interpolate.Clamp01(channel) * 255f);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the leading '#' is required).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits)) return false;
        // Six digits leave the top byte empty, so they move up to make room for an opaque alpha:
        // 0x00FF8000 becomes 0xFF8000FF.
        if (text.Length == 7) bits = (bits << 8) | 0xFF;
        color = new Color32((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits).ToColor();
        return true;
    }

    public string ToHex() => ToColor32().ToHex();

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}

[Content.SceneValue(typeof(Color32ValueReader))]
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    /// <summary>
    /// Full alpha is left out, since TryParseHex puts 255 back for the short form.
    /// </summary>
    public string ToHex() => A == 255 ? $"#{R:X2}{G:X2}{B:X2}" : $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
