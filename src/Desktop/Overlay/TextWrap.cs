// Breaks a line of text into lines that fit a width, at spaces where it can and inside a word only
// when the word alone is wider than the width, so a long log line is read in full rather than cut.
namespace Vesk.Desktop.Overlay;

internal static class TextWrap
{
    /// <summary>
    /// Adds the pieces of <paramref name="text"/> that each fit <paramref name="width"/> (as
    /// <paramref name="measure"/> gives widths) to <paramref name="into"/>; at least one, even
    /// when a single character is wider. Spaces at a break are dropped.
    /// </summary>
    public static void Wrap(string text, float width, Func<string, float> measure, List<string> into)
    {
        var rest = text.AsSpan().TrimEnd();
        if (rest.IsEmpty || measure(rest.ToString()) <= width)
        {
            into.Add(rest.ToString());
            return;
        }
        while (!rest.IsEmpty)
        {
            int fits = LongestFit(rest, width, measure);
            int end = fits;
            if (fits < rest.Length)
            {
                // Back to the last space inside the fitting part, when there is one.
                int space = rest[..(fits + 1)].LastIndexOf(' ');
                if (space > 0) end = space;
            }
            into.Add(rest[..end].TrimEnd().ToString());
            rest = rest[end..].TrimStart();
        }
    }

    // The most leading characters that fit, found by halving (at least one).
    private static int LongestFit(ReadOnlySpan<char> text, float width, Func<string, float> measure)
    {
        int low = 1, high = text.Length;
        while (low < high)
        {
            int mid = (low + high + 1) / 2;
            if (measure(text[..mid].ToString()) <= width) low = mid;
            else high = mid - 1;
        }
        return low;
    }
}
