// Packs a list of strings into one text and back: every element percent-encoded and followed by
// "&" (the last one too). Decoding splits at every "&", keeping empty pieces, so the encoder's
// trailing "&" comes back as an empty last element; readers use the leading elements only.
using System.Buffers;
using System.Text;

namespace Corvane.Common;

public static class StringArrayConverter
{
    public const string SPLITTER = "&";

    private const char Splitter = '&';

    public static string ToString(string[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length == 0) return "";
        var text = new StringBuilder();
        for (int i = 0; i < values.Length; i++)
        {
            var element = values[i] ?? throw new ArgumentException($"Element {i} of the array is null.", nameof(values));
            PercentEncoding.Encode(text, element);
            text.Append(Splitter);
        }
        return text.ToString();
    }

    public static string[] Parse(string value) => Parse(value, plusAsSpace: false);

    /// <summary>The array decoding, with "+" turned into a space after decoding when asked.</summary>
    internal static string[] Parse(string value, bool plusAsSpace)
    {
        ArgumentNullException.ThrowIfNull(value);
        var elements = new string[PieceCount(value)];
        int start = 0;
        for (int i = 0; i < elements.Length; i++)
            elements[i] = NextPiece(value, ref start, plusAsSpace);
        return elements;
    }

    /// <summary>
    /// Elements 2i and 2i + 1 as key and value, "+" read as a space; a later key overwrites an
    /// earlier one and an unpaired last element is ignored. Builds the map straight from the text,
    /// without an intermediate array, since every incoming touch and setting goes through here.
    /// </summary>
    internal static Dictionary<string, string> ParseParameters(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        int pairs = PieceCount(value) / 2;
        var map = new Dictionary<string, string>(pairs, StringComparer.Ordinal);
        int start = 0;
        for (int i = 0; i < pairs; i++)
        {
            var key = NextPiece(value, ref start, plusAsSpace: true);
            map[key] = NextPiece(value, ref start, plusAsSpace: true);
        }
        return map;
    }

    private static int PieceCount(string value) => value.AsSpan().Count(Splitter) + 1;

    // One vectorised scan per piece: it stops at the splitter when the piece is plain, which is
    // the common case (numbers, keys), and only an escaped piece takes the decoder's slow path.
    private static string NextPiece(string value, ref int start, bool plusAsSpace)
    {
        var rest = value.AsSpan(start);
        int stop = plusAsSpace ? rest.IndexOfAny(SplitterOrEscapedOrPlus) : rest.IndexOfAny(Splitter, '%');
        int length;
        string piece;
        if (stop < 0 || rest[stop] == Splitter)
        {
            length = stop < 0 ? rest.Length : stop;
            piece = length == 0 ? "" : value.Substring(start, length);
        }
        else
        {
            length = rest.IndexOf(Splitter);
            if (length < 0) length = rest.Length;
            piece = PercentEncoding.DecodeEscaped(rest[..length], plusAsSpace);
        }
        start += length + 1;
        return piece;
    }

    private static readonly SearchValues<char> SplitterOrEscapedOrPlus = SearchValues.Create("&%+");
}
