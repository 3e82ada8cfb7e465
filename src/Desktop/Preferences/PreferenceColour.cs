// Colour preference values: the signed decimal ARGB integer that travels to the scene, and the
// "#RRGGBB"/"#RRGGBBAA" form that package files use for defaults, as scene files do.
using System.Globalization;
using Corvane.Engine.Mathematics;

namespace Vesk.Desktop.Preferences;

internal static class PreferenceColour
{
    /// <summary>Reads a signed decimal ARGB integer or a "#RRGGBB[AA]" colour.</summary>
    public static bool TryParse(string? text, out int argb)
    {
        argb = 0;
        if (text is null) return false;
        var trimmed = text.Trim();
        if (int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out argb)) return true;
        if (!Color.TryParseHex(trimmed, out var colour)) return false;
        argb = ToArgb(colour.ToColor32());
        return true;
    }

    public static int ToArgb(Color32 c) => (c.A << 24) | (c.R << 16) | (c.G << 8) | c.B;

    public static Color32 FromArgb(int argb) =>
        new((byte)(argb >> 16), (byte)(argb >> 8), (byte)argb, (byte)(argb >>> 24));
}
