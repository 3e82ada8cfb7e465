// Inputs for the fuzz targets: the seed corpus of real inputs kept in tests/fuzz-corpus/<target>/
// (one input per line), mutated by a seeded generator so that every run with the same seed sees
// the same inputs. VESK_FUZZ_INPUTS sets how many inputs a target runs (small by default, so the
// suite stays fast; tests/fuzz/run-long.sh passes a large number), VESK_FUZZ_SEED the seed.
// A failure names the seed and the input's index and text, so it can be replayed.
using System.Globalization;
using System.Text;

using Corvane.Vesk;

namespace Wallpaper.Tests.Fuzz;

internal static class FuzzInputs
{
    private const int DefaultInputs = 400;
    private const int DefaultSeed = 8;

    public static int Count => ReadInt("VESK_FUZZ_INPUTS", DefaultInputs, minimum: 1);
    public static int Seed => ReadInt("VESK_FUZZ_SEED", DefaultSeed, minimum: int.MinValue);

    // Fragments that the decoders treat specially, and numbers at and beyond the edges of their types.
    private static readonly string[] Tokens =
    [
        ";", "&", "%", "%2", "%zz", "%26", "%2B", "%3B", "%C3", "%C3%A9", "%F0%9F%98%80", "%ED%A0%80", "%FF",
        "+", " ", "\t", "\n", "\0", "\uD800", "\uDC00", "é", "😀", "-", "e", "E", ".", ",", "0",
        "NaN", "Infinity", "-Infinity", "∞", "3e38", "-3e38", "3.4028235E38", "1e39", "-1e39", "1e20", "-1e20",
        "99999999999", "2147483648", "-2147483649", "9223372036854775808", "-0", "0x10", "1e-45",
        "True", "false", "PARAMETERS", "STRINGS_ARRAY", "INT", "FLOAT", "99", "-1",
        "X.0", "Y.0", "X.1", "PointerCount", "Action", "DeviceId", "key", "value", "vesk.settings",
        "WallpaperOnTouchEvent", "Camera.ScrollingType", "Sideways", new string('9', 400),
    ];

    private static readonly string[] Numbers =
    [
        "0", "-0", "1", "-1", "3e38", "-3e38", "3.4028235E38", "1e39", "1e20", "-1e20", "NaN", "Infinity",
        "99999999999", "2147483647", "2147483648", "-2147483649", "9223372036854775808", "1e-45", "0.000001", "",
    ];

    /// <summary>The corpus of a target: every line of every file in its folder, in file-name order.</summary>
    public static IReadOnlyList<string> Corpus(string target)
    {
        var folder = Path.Combine(RepositoryRoot(), "tests", "fuzz-corpus", target);
        var lines = Directory.GetFiles(folder).Order(StringComparer.Ordinal).SelectMany(File.ReadAllLines).ToArray();
        Assert.NotEmpty(lines);
        return lines;
    }

    /// <summary>
    /// The inputs of a run: each corpus entry as it stands, then mutated ones up to the count. The
    /// generator is seeded per target, so adding a target does not change another's inputs.
    /// </summary>
    public static IEnumerable<(int Index, string Text)> For(string target)
    {
        var corpus = Corpus(target);
        var random = new Random(HashCode(target) ^ Seed);
        int count = Count;
        for (int i = 0; i < count; i++)
            yield return (i, i < corpus.Count ? corpus[i] : Mutate(random, corpus));
    }

    /// <summary>Runs the check on every input; a failure says how to replay it.</summary>
    public static void Run(string target, Action<string> check)
    {
        foreach (var (index, text) in For(target))
        {
            try
            {
                check(text);
            }
            catch (Exception e)
            {
                throw new Xunit.Sdk.XunitException(
                    $"fuzz target '{target}', VESK_FUZZ_SEED={Seed}, input {index}: {Escape(text)}{Environment.NewLine}{e}");
            }
        }
    }

    private static string Mutate(Random random, IReadOnlyList<string> corpus)
    {
        var text = new StringBuilder(corpus[random.Next(corpus.Count)]);
        int steps = 1 + random.Next(4);
        for (int s = 0; s < steps; s++)
        {
            int at = random.Next(text.Length + 1);
            switch (random.Next(7))
            {
                case 0:
                    text.Insert(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                case 1:
                    if (at < text.Length) text.Remove(at, Math.Min(1 + random.Next(8), text.Length - at));
                    break;
                case 2:
                    if (at < text.Length) text[at] = Tokens[random.Next(Tokens.Length)][0];
                    break;
                case 3:
                    if (at < text.Length)
                    {
                        int length = Math.Min(1 + random.Next(16), text.Length - at);
                        text.Insert(at, text.ToString(at, length));
                    }
                    break;
                case 4:
                    ReplaceNumber(random, text);
                    break;
                case 5:
                    var other = corpus[random.Next(corpus.Count)];
                    int from = random.Next(other.Length + 1);
                    text.Length = at;
                    text.Append(other, from, other.Length - from);
                    break;
                default:
                    if (at < text.Length)
                        text[at] = char.IsUpper(text[at]) ? char.ToLowerInvariant(text[at]) : char.ToUpperInvariant(text[at]);
                    break;
            }
        }
        return text.ToString();
    }

    // Swaps one run of digits (with its sign, point and exponent) for an edge-case number.
    private static void ReplaceNumber(Random random, StringBuilder text)
    {
        var starts = new List<int>();
        for (int i = 0; i < text.Length; i++)
            if (char.IsAsciiDigit(text[i]) && (i == 0 || !IsNumberPart(text[i - 1]))) starts.Add(i);
        if (starts.Count == 0) return;
        int start = starts[random.Next(starts.Count)];
        if (start > 0 && text[start - 1] == '-') start--;
        int end = start + 1;
        while (end < text.Length && IsNumberPart(text[end])) end++;
        text.Remove(start, end - start).Insert(start, Numbers[random.Next(Numbers.Length)]);
    }

    private static bool IsNumberPart(char c) => char.IsAsciiDigit(c) || c is '.' or 'e' or 'E';

    private static string Escape(string text)
    {
        var shown = text.Length <= 400 ? text : text[..400] + "…";
        var escaped = new StringBuilder("\"");
        foreach (char c in shown)
            escaped.Append(char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:X4}" : c.ToString());
        return escaped.Append('"').ToString();
    }

    private static int ReadInt(string variable, int fallback, int minimum)
    {
        var text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value < minimum)
            throw new InvalidOperationException($"{variable}={text} is not a whole number of at least {minimum}.");
        return value;
    }

    // string.GetHashCode differs per process; the seed must not.
    private static int HashCode(string text)
    {
        int hash = 17;
        foreach (char c in text) hash = hash * 31 + c;
        return hash;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tests", "fuzz-corpus"))) return dir.FullName;
        throw new DirectoryNotFoundException("tests/fuzz-corpus was not found above " + AppContext.BaseDirectory);
    }
}
