// A web form: named fields in the order added, encoded as application/x-www-form-urlencoded
// ("name=value" pairs joined by "&"; letters, digits and "*-._" stay, a space becomes "+", every
// other character goes out as its UTF-8 bytes written "%XX" with upper-case hexadecimal digits).
// Reads nothing.
using System.Globalization;
using System.Text;

namespace Corvane.Engine.Requests;

public sealed class WebForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private const string HexDigits = "0123456789ABCDEF";

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>Adds a field; a name that is already there is added again, as a form does.</summary>
    public WebForm AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new(name, value));
        return this;
    }

    /// <summary>Adds a number written in the neutral format.</summary>
    public WebForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The encoded body.</summary>
    public byte[] Data
    {
        get
        {
            var text = new StringBuilder();
            foreach (var (name, value) in _fields)
            {
                if (text.Length > 0) text.Append('&');
                Encode(text, name);
                text.Append('=');
                Encode(text, value);
            }
            return Encoding.ASCII.GetBytes(text.ToString());
        }
    }

    private static void Encode(StringBuilder target, string text)
    {
        // A lone surrogate has no UTF-8 form; the encoder writes the replacement character for it.
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == ' ') target.Append('+');
            else if (char.IsAsciiLetterOrDigit((char)b) || b is (byte)'*' or (byte)'-' or (byte)'.' or (byte)'_') target.Append((char)b);
            else target.Append('%').Append(HexDigits[b >> 4]).Append(HexDigits[b & 15]);
        }
    }
}
