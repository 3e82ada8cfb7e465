// One message between the scene and the phone's side, and its line of text:
//     handlerId ";" messageId ";" TYPE ";" data
// The first three fields go out unescaped (ids never contain ";"); the data is everything after the
// third ";" and is stored exactly as received: only the typed getters interpret it. Numbers use the
// neutral format whatever the process's culture, since a message carries no locale.
using System.Text;

namespace Corvane.Common;

/// <summary>
/// Holds a payload as text beside a type tag, and converts between that pair, C# values and the
/// line sent over the bridge. The typed setters format their value and store tag and text together;
/// the typed getters parse the text on each call and do not look at the tag, so a listener picks
/// the getter that fits. EventsProxy.Send calls Serialize on the way out, and EventsProxy.Receive
/// calls Deserialize on the way in before passing the message to listeners. One instance goes to
/// all listeners of a message, so a change made by one is seen by the next.
/// </summary>
public class EventsProxyMessage
{
    public const string MESSAGE_PARAMETERS_SPLITTER = ";";

    private const char Splitter = ';';

    /// <summary>
    /// Both the names and the numbers are readable on the wire (see ParseType), so renaming or
    /// renumbering a member changes which texts are understood.
    /// </summary>
    public enum EDataType : int
    {
        STRING = 0,
        STRINGS_ARRAY = 1,
        INT = 2,
        FLOAT = 3,
        LONG = 4,
        BOOL = 5,
        PARAMETERS = 6,
    }

    protected string? handlerId;
    protected string? messageId;
    protected EDataType dataType = EDataType.STRING;
    /// <summary>
    /// Null until a setter stores text. Null and empty serialize alike, so after Deserialize an
    /// unset payload comes back as an empty string, never null.
    /// </summary>
    protected string? data;

    public EventsProxyMessage(string? handlerId)
    {
        this.handlerId = handlerId;
    }

    public EventsProxyMessage(string? handlerId, string? messageId)
    {
        this.handlerId = handlerId;
        this.messageId = messageId;
    }

    public string? GetHandlerId() => handlerId;

    public void SetHandlerId(string? handlerId) => this.handlerId = handlerId;

    public string? GetMessageId() => messageId;

    public void SetMessageId(string? messageId) => this.messageId = messageId;

    public EDataType GetDataType() => dataType;

    /// <summary>
    /// Changes the tag alone and converts nothing: after SetData(5), setting STRING sends
    /// "STRING;5".
    /// </summary>
    public void SetDataType(EDataType dataType) => this.dataType = dataType;

    public string? GetData() => data;

    /// <summary>Replaces the data text alone; the tag stays.</summary>
    protected void SetDataStringValue(string? data) => this.data = data;

    public void SetData(string? data) => Set(EDataType.STRING, data);

    public void SetData(string[] values) => Set(EDataType.STRINGS_ARRAY, StringArrayConverter.ToString(values));

    /// <summary>
    /// Null data raises InvalidOperationException, which EventsProxy.Receive does not catch as it
    /// does a FormatException.
    /// </summary>
    public string[] GetDataStrings() => StringArrayConverter.Parse(RequireData("strings"));

    /// <summary>The caller gives the flat key, value, key, value, ... list.</summary>
    public void SetDataParameters(string[] values) => Set(EDataType.PARAMETERS, StringArrayConverter.ToString(values));

    public void SetDataParameters(IReadOnlyDictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // Two slots per entry: {a: 1, b: 2} becomes [a, 1, b, 2].
        var flat = new string[parameters.Count * 2];
        int i = 0;
        foreach (var (key, value) in parameters)
        {
            flat[i++] = key;
            flat[i++] = value;
        }
        SetDataParameters(flat);
    }

    /// <summary>A new map on every call; "+" in keys and values reads as a space.</summary>
    public Dictionary<string, string> GetDataParameters() => StringArrayConverter.ParseParameters(RequireData("parameters"));

    public void SetData(int value) => Set(EDataType.INT, NeutralFormat.Format(value));

    /// <summary>
    /// Only null reads as 0; an empty text, as in a received "h;m;INT;", is a FormatException.
    /// </summary>
    public int GetDataInt() => data is null ? 0 : NeutralFormat.ParseInt(data);

    public void SetData(long value) => Set(EDataType.LONG, NeutralFormat.Format(value));

    public long GetDataLong() => data is null ? 0L : NeutralFormat.ParseLong(data);

    /// <summary>
    /// At most 7 significant digits are written, so large values can shift: 16777216 goes out as
    /// 1.677722E+07.
    /// </summary>
    public void SetData(float value) => Set(EDataType.FLOAT, NeutralFormat.Format(value));

    public float GetDataFloat() => data is null ? 0f : NeutralFormat.ParseFloat(data);

    public void SetData(bool value) => Set(EDataType.BOOL, NeutralFormat.Format(value));

    public bool GetDataBool() => data is not null && NeutralFormat.ParseBool(data);

    public string Serialize()
    {
        // The extra 16 fits three separators plus the longest tag name, STRINGS_ARRAY, at 13
        // characters.
        var text = new StringBuilder((handlerId?.Length ?? 0) + (messageId?.Length ?? 0) + (data?.Length ?? 0) + 16);
        text.Append(handlerId).Append(Splitter)
            .Append(messageId).Append(Splitter)
            .Append(TypeName(dataType)).Append(Splitter)
            .Append(data);
        return text.ToString();
    }

    public static EventsProxyMessage Deserialize(string msgText)
    {
        ArgumentNullException.ThrowIfNull(msgText);
        // A miss is carried along as -1, so one test of the third position covers all three. For
        // "a;b;INT;x;y" the positions are 1, 3 and 7, and the data is "x;y".
        int first = msgText.IndexOf(Splitter);
        int second = first < 0 ? -1 : msgText.IndexOf(Splitter, first + 1);
        int third = second < 0 ? -1 : msgText.IndexOf(Splitter, second + 1);
        if (third < 0)
            throw new FormatException($"A message needs at least three '{Splitter}' separators: \"{Preview(msgText)}\".");

        return new EventsProxyMessage(msgText[..first], msgText[(first + 1)..second])
        {
            dataType = ParseType(msgText.AsSpan(second + 1, third - second - 1)),
            data = msgText[(third + 1)..],
        };
    }

    private void Set(EDataType type, string? text)
    {
        dataType = type;
        data = text;
    }

    private string RequireData(string what) =>
        data ?? throw new InvalidOperationException($"The message '{messageId}' for '{handlerId}' has no data to read as {what}.");

    /// <summary>
    /// A value without a name is written as its decimal number, which ParseType accepts, so such a
    /// tag survives a round trip.
    /// </summary>
    private static string TypeName(EDataType type) => type switch
    {
        EDataType.STRING => nameof(EDataType.STRING),
        EDataType.STRINGS_ARRAY => nameof(EDataType.STRINGS_ARRAY),
        EDataType.INT => nameof(EDataType.INT),
        EDataType.FLOAT => nameof(EDataType.FLOAT),
        EDataType.LONG => nameof(EDataType.LONG),
        EDataType.BOOL => nameof(EDataType.BOOL),
        EDataType.PARAMETERS => nameof(EDataType.PARAMETERS),
        _ => NeutralFormat.Format((int)type),
    };

    // A member name exactly (letter case included), or any decimal tag value, with white space around.
    private static EDataType ParseType(ReadOnlySpan<char> field)
    {
        var name = field.Trim();
        switch (name)
        {
            case nameof(EDataType.STRING): return EDataType.STRING;
            case nameof(EDataType.STRINGS_ARRAY): return EDataType.STRINGS_ARRAY;
            case nameof(EDataType.INT): return EDataType.INT;
            case nameof(EDataType.FLOAT): return EDataType.FLOAT;
            case nameof(EDataType.LONG): return EDataType.LONG;
            case nameof(EDataType.BOOL): return EDataType.BOOL;
            case nameof(EDataType.PARAMETERS): return EDataType.PARAMETERS;
        }
        // The number is not checked against the members: "2" gives INT, while "9" gives an unnamed
        // value that is kept as it is.
        if (int.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
            return (EDataType)value;
        throw new FormatException($"\"{field}\" is not a message data type.");
    }

    /// <summary>
    /// Bounds the text repeated in the exception message.
    /// </summary>
    private static string Preview(string text) => text.Length <= 80 ? text : text[..80] + "...";
}
