// The preferences a package offers, read from its preferences file:
//   { "preferences": [ { "key", "kind", "title", "summary"?, "default"?, "min"?, "max"?, "step"?,
//                        "options"? }, ... ] }
// Each option is a text, or { "value": text, "label": text } where the settings window should show
// something other than what the scene is sent (a picture's file name, say).
// Errors name the file, the entry and what was expected; a file with an error yields nothing.
// Reads: the package's preferences file, through the package's safe file reading.
using System.Globalization;
using System.Text.Json;
using Corvane.Engine.Content;

namespace Vesk.Desktop.Preferences;

/// <summary>
/// Turns a package's preferences JSON into checked definitions that can be listed in order or
/// looked up by key. Load resolves and reads the file, Parse walks its entries, and ReadEntry
/// checks one entry at a time, ending with its default, which goes through the same normalising as
/// a user's value. The first error throws InvalidDataException, so a caller gets either the
/// complete set or nothing. A "where" text is handed down and lengthened on the way, so that
/// messages can name the file, the entry and the option. Definitions made in code go straight to
/// the constructor, which checks for repeated keys but not ranges or defaults.
/// </summary>
internal sealed class PreferenceDefinitions
{
    /// <summary>
    /// Keys are compared ordinally, so "mute" and "Mute" are two different preferences.
    /// </summary>
    private readonly Dictionary<string, PreferenceDefinition> _byKey;

    public PreferenceDefinitions(IEnumerable<PreferenceDefinition> definitions)
    {
        // Copied to an array so that the sequence is enumerated once and later changes to the
        // caller's list do not reach this object.
        All = definitions.ToArray();
        _byKey = new Dictionary<string, PreferenceDefinition>(StringComparer.Ordinal);
        foreach (var d in All)
            if (!_byKey.TryAdd(d.Key, d)) throw new InvalidDataException($"The preference '{d.Key}' is defined twice.");
    }

    /// <summary>
    /// Static initialisers run in the order they are written, so this constructor call comes before
    /// KnownFields is set; the constructor must not use that set.
    /// </summary>
    public static PreferenceDefinitions Empty { get; } = new([]);

    /// <summary>The preferences in the order the file lists them (the settings window's order).</summary>
    public IReadOnlyList<PreferenceDefinition> All { get; }

    /// <summary>
    /// An unknown key gives null, not an exception.
    /// </summary>
    public PreferenceDefinition? Find(string key) => _byKey.GetValueOrDefault(key);

    /// <summary>A definitions file is a few kilobytes; a larger one is not read.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Reads the package's definitions file, a regular file that must really lie inside the package.
    /// </summary>
    /// <exception cref="InvalidDataException">The file is wrong; the message names the file, the entry and why.</exception>
    /// <exception cref="IOException">It cannot be read, or is not a regular file.</exception>
    /// <exception cref="UnauthorizedAccessException">It lies (or links) outside the package.</exception>
    public static PreferenceDefinitions Load(AssetStore package, string file)
    {
        var path = package.ResolvePath(file);
        // The resolved path is passed on as the file name too, so error messages show where the
        // file really is.
        return Parse(PackageFiles.ReadAllText(path, package.Root, MaxFileBytes), path);
    }

    public static PreferenceDefinitions Parse(string json, string fileName)
    {
        using (var document = PackageJson.Parse(fileName, json))
        {
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on an element that is not an
            // object. An empty array is accepted and gives no preferences.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("preferences", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{fileName}: expected an object with a \"preferences\" array.");
            var read = new List<PreferenceDefinition>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var where = $"{fileName}: preference {index}";
                var definition = ReadEntry(entry, where);
                // The constructor would also refuse a repeated key, but only here can the message
                // name the file and the entry.
                if (!seen.Add(definition.Key)) throw new InvalidDataException($"{where}: the key '{definition.Key}' is defined twice.");
                read.Add(definition);
                index++;
            }
            return new PreferenceDefinitions(read);
        }
    }

    /// <summary>
    /// Matching is case-sensitive, so "Min" is an unknown field. A new field must be added here
    /// before ReadEntry can accept it.
    /// </summary>
    private static readonly HashSet<string> KnownFields = ["key", "kind", "title", "summary", "default", "min", "max", "step", "options"];

    private static PreferenceDefinition ReadEntry(JsonElement entry, string where)
    {
        if (entry.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: expected an object.");
        foreach (var property in entry.EnumerateObject())
            if (!KnownFields.Contains(property.Name))
                throw new InvalidDataException($"{where}: unknown field \"{property.Name}\" (expected one of {string.Join(", ", KnownFields)}).");

        var key = RequiredText(entry, "key", where);
        if (key.Length == 0) throw new InvalidDataException($"{where}: \"key\" is empty.");
        where = $"{where} ('{key}')";
        var kindText = RequiredText(entry, "kind", where);
        var kind = kindText switch
        {
            "switch" => PreferenceKind.Switch,
            "integer" => PreferenceKind.Integer,
            "slider" => PreferenceKind.Slider,
            "list" => PreferenceKind.List,
            "colour" => PreferenceKind.Colour,
            "text" => PreferenceKind.Text,
            _ => throw new InvalidDataException($"{where}: unknown kind '{kindText}' (expected switch, integer, slider, list, colour or text)."),
        };
        var title = RequiredText(entry, "title", where);
        var summary = OptionalText(entry, "summary", where);

        // A slider must state both bounds; for other kinds a missing bound becomes the end of the
        // 32-bit range.
        double min = kind == PreferenceKind.Slider ? RequiredNumber(entry, "min", where) : OptionalNumber(entry, "min", where) ?? int.MinValue;
        double max = kind == PreferenceKind.Slider ? RequiredNumber(entry, "max", where) : OptionalNumber(entry, "max", where) ?? int.MaxValue;
        double step = OptionalNumber(entry, "step", where) ?? 1;
        // Looks for the fields themselves, because min, max and step already hold fallback values
        // and no longer show whether the entry gave them.
        if (kind is not (PreferenceKind.Slider or PreferenceKind.Integer) && (entry.TryGetProperty("min", out _) || entry.TryGetProperty("max", out _) || entry.TryGetProperty("step", out _)))
            throw new InvalidDataException($"{where}: \"min\", \"max\" and \"step\" belong to integers and sliders only.");
        if (kind == PreferenceKind.Integer)
        {
            // The value counts, not its spelling: 10.0 passes as whole, 10.5 does not.
            if (min != Math.Floor(min) || max != Math.Floor(max) || min < int.MinValue || max > int.MaxValue)
                throw new InvalidDataException($"{where}: \"min\" and \"max\" of an integer must be whole numbers in the 32-bit range.");
            if (entry.TryGetProperty("step", out _)) throw new InvalidDataException($"{where}: \"step\" belongs to sliders only.");
        }
        // Equal bounds pass and leave a single possible value. This must come before KindDefault,
        // whose Math.Clamp throws when min is above max.
        if (min > max) throw new InvalidDataException($"{where}: \"min\" ({min.ToString(CultureInfo.InvariantCulture)}) is above \"max\" ({max.ToString(CultureInfo.InvariantCulture)}).");
        if (!(step > 0)) throw new InvalidDataException($"{where}: \"step\" must be above 0.");

        IReadOnlyList<string> options = [];
        IReadOnlyList<string> labels = [];
        if (entry.TryGetProperty("options", out var optionsElement))
        {
            if (kind != PreferenceKind.List) throw new InvalidDataException($"{where}: \"options\" belongs to lists only.");
            if (optionsElement.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{where}: \"options\" must be an array of texts or {{ \"value\", \"label\" }} objects.");
            // ToArray runs ReadOption once per option, here; left lazy, it would run again for
            // each of the two lists below.
            var read = optionsElement.EnumerateArray().Select((o, i) => ReadOption(o, $"{where}: option {i}")).ToArray();
            // Values and labels come from the same array in the same order, which LabelOf relies
            // on when it pairs them by index.
            options = read.Select(o => o.Value).ToArray();
            labels = read.Select(o => o.Label).ToArray();
            // Only the values must differ; two options may carry the same label.
            if (options.Distinct(StringComparer.Ordinal).Count() != options.Count) throw new InvalidDataException($"{where}: \"options\" repeats an option.");
        }
        if (kind == PreferenceKind.List && options.Count == 0) throw new InvalidDataException($"{where}: a list needs a non-empty \"options\" array.");

        // The empty Default is provisional: finding the real one needs the kind, range and options
        // gathered here.
        var definition = new PreferenceDefinition
        {
            Key = key, Kind = kind, Title = title, Summary = summary, Default = "",
            Min = min, Max = max, Step = step, Options = options, OptionLabels = labels,
        };
        // The package author's default must itself be valid: a wrong one is an error of the file,
        // not something to repair silently for every user.
        var defaultText = DefaultText(entry, definition, where);
        // Any reported problem refuses the file, but snapping to a step reports none. For a slider
        // 5..100 by 10, a default of 17 is stored as 15, while 200 is refused with "200 is outside
        // 5..100", the part of the message before the semicolon.
        var canonical = (definition with { Default = KindDefault(definition) }).Normalize(defaultText, out var problem);
        if (problem is not null) throw new InvalidDataException($"{where}: \"default\": {problem.Split(';')[0]}.");
        return definition with { Default = canonical };
    }

    private static (string Value, string Label) ReadOption(JsonElement option, string where)
    {
        if (option.ValueKind == JsonValueKind.String) return (option.GetString()!, option.GetString()!);
        if (option.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: expected a text or a {{ \"value\", \"label\" }} object.");
        foreach (var property in option.EnumerateObject())
            if (property.Name is not ("value" or "label"))
                throw new InvalidDataException($"{where}: unknown field \"{property.Name}\" (expected value, label).");
        var value = RequiredText(option, "value", where);
        var label = RequiredText(option, "label", where);
        if (label.Trim().Length == 0) throw new InvalidDataException($"{where}: \"label\" is empty.");
        return (value, label);
    }

    private static string? DefaultText(JsonElement entry, PreferenceDefinition definition, string where)
    {
        // Only an absent field gets the kind's default; an explicit null reaches the switch and is
        // refused.
        if (!entry.TryGetProperty("default", out var value)) return KindDefault(definition);
        return value.ValueKind switch
        {
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString(),
            _ => throw new InvalidDataException($"{where}: \"default\" must be a text, a number or true/false."),
        };
    }

    /// <summary>
    /// Zero is moved into the range: 5..100 gives 5, and -10..-1 gives -1. The colour is opaque
    /// black, alpha 255 shifted left by 24 bits with the other channels 0.
    /// </summary>
    private static string KindDefault(PreferenceDefinition d) => d.Kind switch
    {
        PreferenceKind.Switch => "False",
        PreferenceKind.Integer or PreferenceKind.Slider => PreferenceDefinition.FormatNumber(Math.Clamp(0, d.Min, d.Max)),
        PreferenceKind.List => d.Options.Count > 0 ? d.Options[0] : "",
        PreferenceKind.Colour => "-16777216",
        _ => "",
    };

    /// <summary>
    /// Missing means absent: an empty text passes, which is why the key and option labels get their
    /// own checks.
    /// </summary>
    private static string RequiredText(JsonElement entry, string name, string where) =>
        OptionalText(entry, name, where) ?? throw new InvalidDataException($"{where}: \"{name}\" is missing.");

    private static string? OptionalText(JsonElement entry, string name, string where)
    {
        if (!entry.TryGetProperty(name, out var value)) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw new InvalidDataException($"{where}: \"{name}\" must be a text.");
    }

    private static double RequiredNumber(JsonElement entry, string name, string where) =>
        OptionalNumber(entry, name, where) ?? throw new InvalidDataException($"{where}: \"{name}\" is missing.");

    private static double? OptionalNumber(JsonElement entry, string name, string where)
    {
        if (!entry.TryGetProperty(name, out var value)) return null;
        // TryGetDouble throws on anything but a number, so the kind is tested first; a quoted "5"
        // is refused. The finite test stops a number too large for a double, such as 1e999.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number))
            throw new InvalidDataException($"{where}: \"{name}\" must be a number.");
        return number;
    }
}
