// The one text form of numbers and switches on both sides of the wallpaper: the invariant number
// format ("." as decimal point, "," as the only group separator, no grouping when writing), so a
// message means the same whatever language the phone or the desktop runs in. Message payloads and
// every setting value are read and written through here.
using System.Globalization;

namespace Corvane.Common;

public static class NeutralFormat
{
    private static readonly CultureInfo Culture = CultureInfo.InvariantCulture;

    /// <summary>Optional white space, optional sign, digits, optional white space; 32-bit range.</summary>
    public static int ParseInt(string text) => int.Parse(text, NumberStyles.Integer, Culture);

    /// <summary>As <see cref="ParseInt"/>, within the 64-bit range.</summary>
    public static long ParseLong(string text) => long.Parse(text, NumberStyles.Integer, Culture);

    /// <summary>
    /// A decimal number (sign, digits, decimal point, exponent, group separators, surrounding white
    /// space) read in double precision, then rounded to the nearest single-precision value.
    /// </summary>
    public static float ParseFloat(string text) => (float)double.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture);

    /// <summary>
    /// As <see cref="ParseFloat"/>, but a value that is not finite (the words for infinity and
    /// not-a-number, or a number beyond the single-precision range) is a format error. Values that
    /// drive the scene go through this, so one odd setting cannot spread NaN through positions.
    /// </summary>
    public static float ParseFiniteFloat(string text)
    {
        float value = ParseFloat(text);
        if (!float.IsFinite(value))
            throw new FormatException($"'{text}' is not a finite single-precision number.");
        return value;
    }

    /// <summary>"True" or "False" in any letter case, surrounding white space ignored.</summary>
    public static bool ParseBool(string text) => bool.Parse(text);

    public static string Format(int value) => value.ToString(Culture);

    public static string Format(long value) => value.ToString(Culture);

    /// <summary>
    /// General format with at most 7 significant digits: fixed-point for decimal exponents from -4
    /// up to 6, otherwise scientific with a signed exponent of at least two digits (1E-05).
    /// </summary>
    public static string Format(float value) => value.ToString("G7", Culture);

    public static string Format(bool value) => value ? bool.TrueString : bool.FalseString;
}
