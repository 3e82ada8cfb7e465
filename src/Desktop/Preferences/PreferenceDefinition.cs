// One preference as the package defines it, and the rules that turn any value text (a stored one,
// one typed by the user) into the canonical text the scene's controllers parse.
using System.Globalization;

namespace Vesk.Desktop.Preferences;

public sealed record PreferenceDefinition
{
    public required string Key { get; init; }
    public required PreferenceKind Kind { get; init; }
    public required string Title { get; init; }
    public string? Summary { get; init; }

    /// <summary>The default value in canonical form.</summary>
    public required string Default { get; init; }

    /// <summary>Lower bound of integers and sliders.</summary>
    public double Min { get; init; } = int.MinValue;

    /// <summary>Upper bound of integers and sliders.</summary>
    public double Max { get; init; } = int.MaxValue;

    /// <summary>Slider step; 1 makes an integer slider.</summary>
    public double Step { get; init; } = 1;

    /// <summary>The option texts of a list: the values the scene is sent.</summary>
    public IReadOnlyList<string> Options { get; init; } = [];

    /// <summary>What the settings window shows for each option, in the order of <see cref="Options"/>; the options themselves when empty.</summary>
    public IReadOnlyList<string> OptionLabels { get; init; } = [];

    /// <summary>The label of option <paramref name="index"/>.</summary>
    public string LabelOf(int index) => index < OptionLabels.Count ? OptionLabels[index] : Options[index];

    /// <summary>
    /// The canonical form of <paramref name="text"/>: parsed, clamped into range or replaced by the
    /// default when it cannot serve. <paramref name="problem"/> says what was changed, if anything.
    /// </summary>
    public string Normalize(string? text, out string? problem)
    {
        if (text is null)
        {
            problem = "no value; the default is used";
            return Default;
        }
        if (TryNormalize(text, out var value, out problem)) return value;
        problem += $"; the default '{Default}' is used";
        return Default;
    }

    /// <summary>
    /// The canonical form of <paramref name="text"/>, clamped into range or snapped to a step
    /// (<paramref name="problem"/> then says how); false when the text is no value of this
    /// preference at all, with <paramref name="problem"/> saying why.
    /// </summary>
    public bool TryNormalize(string text, out string value, out string? problem)
    {
        problem = null;
        value = Default;
        switch (Kind)
        {
            case PreferenceKind.Switch:
                if (bool.TryParse(text.Trim(), out var on))
                {
                    value = on ? "True" : "False";
                    return true;
                }
                break;
            case PreferenceKind.Integer:
                if (long.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
                {
                    value = FormatNumber(Clamp(whole, ref problem));
                    return true;
                }
                break;
            case PreferenceKind.Slider:
                if (double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number))
                {
                    value = FormatNumber(Snap(Clamp(number, ref problem)));
                    return true;
                }
                break;
            case PreferenceKind.List:
                if (Options.Contains(text, StringComparer.Ordinal))
                {
                    value = text;
                    return true;
                }
                problem = $"'{text}' is not one of the options";
                return false;
            case PreferenceKind.Colour:
                if (PreferenceColour.TryParse(text, out var argb))
                {
                    value = argb.ToString(CultureInfo.InvariantCulture);
                    return true;
                }
                break;
            case PreferenceKind.Text:
                value = text;
                return true;
        }
        problem = $"'{text}' is not a valid {Kind.ToString().ToLowerInvariant()} value";
        return false;
    }

    private double Clamp(double value, ref string? problem)
    {
        if (value >= Min && value <= Max) return value;
        var clamped = Math.Clamp(value, Min, Max);
        problem = $"{FormatNumber(value)} is outside {FormatNumber(Min)}..{FormatNumber(Max)}; {FormatNumber(clamped)} is used";
        return clamped;
    }

    // Steps count from the minimum, so a slider of 5..100 by 10 offers 5, 15, ... and still its max.
    private double Snap(double value)
    {
        if (Step <= 0 || value >= Max) return value;
        var snapped = Min + Math.Round((value - Min) / Step) * Step;
        return Math.Round(Math.Clamp(snapped, Min, Max), StepDecimals);
    }

    /// <summary>Decimal places a value of this preference needs (0 for integer sliders).</summary>
    public int StepDecimals
    {
        get
        {
            for (int d = 0; d < 6; d++)
                if (Math.Abs(Step * Math.Pow(10, d) - Math.Round(Step * Math.Pow(10, d))) < 1e-9) return d;
            return 6;
        }
    }

    /// <summary>Numbers as the scene reads them: "." as point, no grouping, no exponent.</summary>
    public static string FormatNumber(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 1e15
            ? ((long)value).ToString(CultureInfo.InvariantCulture)
            : value.ToString("0.######", CultureInfo.InvariantCulture);
}
