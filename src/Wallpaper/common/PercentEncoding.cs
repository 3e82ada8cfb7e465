// Percent-encoding of one array element, in the data form of URIs: letters, digits and "-._~"
// stay, every other character goes out as its UTF-8 bytes, each written "%XX" with upper-case
// hexadecimal digits. Decoding turns each run of "%XX" bytes back into the characters it encodes
// as far as the bytes are valid UTF-8; bytes that are not stay as the text they came as, and so
// does a "%" without two hexadecimal digits behind it. Works on spans so that decoding a message
// allocates little beyond the resulting strings.
using System.Buffers;
using System.Text;

namespace Corvane.Common;

internal static class PercentEncoding
{
    private const string HexDigits = "0123456789ABCDEF";

    // Decoded text is never longer than its source (three characters make at most one byte, and
    // a byte makes at most one UTF-16 unit), so a buffer of the source's length always suffices.
    private const int StackLimit = 256;

    private static bool IsUnreserved(char c) =>
        (uint)((c | 0x20) - 'a') <= 'z' - 'a' || (uint)(c - '0') <= 9 || c is '-' or '.' or '_' or '~';

    /// <summary>
    /// Appends the encoding of one element. A lone surrogate has no UTF-8 form; it is written as
    /// the replacement character U+FFFD, as every UTF-8 encoder does.
    /// </summary>
    public static void Encode(StringBuilder target, string element)
    {
        Span<byte> utf8 = stackalloc byte[4];
        var rest = element.AsSpan();
        while (!rest.IsEmpty)
        {
            char c = rest[0];
            if (IsUnreserved(c))
            {
                target.Append(c);
                rest = rest[1..];
                continue;
            }
            Rune.DecodeFromUtf16(rest, out var rune, out int used);
            int length = rune.EncodeToUtf8(utf8);
            for (int i = 0; i < length; i++)
            {
                byte b = utf8[i];
                target.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 0xF]);
            }
            rest = rest[used..];
        }
    }

    /// <summary>
    /// Decodes a piece that holds "%" (or "+" to turn into a space); with plusAsSpace, every "+"
    /// of the result (written raw or as %2B) becomes a space. Plain pieces need no decoding: the
    /// caller takes them as they are.
    /// </summary>
    public static string DecodeEscaped(ReadOnlySpan<char> piece, bool plusAsSpace)
    {
        char[]? rented = null;
        Span<char> output = piece.Length <= StackLimit ? stackalloc char[StackLimit] : (rented = ArrayPool<char>.Shared.Rent(piece.Length));
        try
        {
            int written = DecodeInto(piece, output);
            var result = output[..written];
            if (plusAsSpace) result.Replace('+', ' ');
            return new string(result);
        }
        finally
        {
            if (rented is not null) ArrayPool<char>.Shared.Return(rented);
        }
    }

    private static int DecodeInto(ReadOnlySpan<char> piece, Span<char> output)
    {
        Span<byte> bytes = piece.Length / 3 <= StackLimit ? stackalloc byte[StackLimit] : new byte[piece.Length / 3];
        int written = 0;
        int i = 0;
        while (i < piece.Length)
        {
            if (!IsEscape(piece, i))
            {
                output[written++] = piece[i++];
                continue;
            }
            // Collect the whole run of escapes: a character may span several of them.
            int runStart = i;
            int count = 0;
            while (IsEscape(piece, i))
            {
                bytes[count++] = (byte)((HexValue(piece[i + 1]) << 4) | HexValue(piece[i + 2]));
                i += 3;
            }
            written += DecodeRun(piece.Slice(runStart, count * 3), bytes[..count], output[written..]);
        }
        return written;
    }

    // Each byte came from exactly three source characters, so byte k of the run is source[3k..3k+3].
    private static int DecodeRun(ReadOnlySpan<char> runText, ReadOnlySpan<byte> bytes, Span<char> output)
    {
        int written = 0;
        int k = 0;
        while (k < bytes.Length)
        {
            var status = Rune.DecodeFromUtf8(bytes[k..], out var rune, out int consumed);
            if (status == System.Buffers.OperationStatus.Done)
            {
                written += rune.EncodeToUtf16(output[written..]);
            }
            else
            {
                runText.Slice(k * 3, consumed * 3).CopyTo(output[written..]);
                written += consumed * 3;
            }
            k += consumed;
        }
        return written;
    }

    private static bool IsEscape(ReadOnlySpan<char> s, int i) =>
        i + 2 < s.Length && s[i] == '%' && HexValue(s[i + 1]) >= 0 && HexValue(s[i + 2]) >= 0;

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
