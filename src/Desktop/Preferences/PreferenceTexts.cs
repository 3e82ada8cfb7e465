// How the settings window shows values that are not plain text: colours as "#RRGGBB" (or
// "#RRGGBBAA" when not opaque) and numbers with the decimals their step needs.
using System.Globalization;

namespace Vesk.Desktop.Preferences;

internal static class PreferenceTexts
{
    public static string ColourHex(string argbValue) =>
        PreferenceColour.TryParse(argbValue, out var argb) ? PreferenceColour.FromArgb(argb).ToHex() : argbValue;

    public static string Number(PreferenceDefinition definition, double value) =>
        value.ToString("F" + definition.StepDecimals, CultureInfo.InvariantCulture);

    public static double ParseNumber(string value) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) ? number : 0;
}
