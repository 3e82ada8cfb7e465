// Where each value of a package's JSON file stands: its line and column (both from 1, columns in
// characters) and the bytes it spans, found by the place the engine's readers name in their errors
// ("objects[0].components[2].fields.Speed", "scenes[1]", "top level"). A property's place stands
// at its key, and its span runs from the key to the end of its value. A key given twice is found
// at its last use: that is the one a reader refuses.
// Reads: the file's UTF-8 bytes (without a byte order mark), comments and trailing commas allowed
// as the readers allow them.
using System.Text.Json;

namespace Vesk.Authoring.Checking;

public sealed class JsonPositions
{
    public const string TopLevel = "top level";

    private readonly Dictionary<string, Entry> _places = new(StringComparer.Ordinal);
    private readonly List<int> _lineStarts = [0];
    private readonly byte[] _bytes;

    /// <summary>A value's place in the file; Start and End are byte offsets, End past its last byte.</summary>
    public readonly record struct Entry(int Line, int Column, int Start, int End);

    private JsonPositions(byte[] bytes)
    {
        _bytes = bytes;
        for (int i = 0; i < bytes.Length; i++)
            if (bytes[i] == '\n') _lineStarts.Add(i + 1);
    }

    public static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <summary>The same leniency for a whole document, for checks that read a package file themselves.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,
    };

    /// <exception cref="JsonException">The bytes are not JSON.</exception>
    public static JsonPositions Of(byte[] bytes)
    {
        var positions = new JsonPositions(bytes);
        positions.Walk();
        return positions;
    }

    public bool TryFind(string place, out Entry entry) => _places.TryGetValue(place, out entry);

    /// <summary>The line and column of a byte offset.</summary>
    public (int Line, int Column) LineAndColumn(long offset)
    {
        var at = (int)Math.Clamp(offset, 0, _bytes.Length);
        int line = _lineStarts.BinarySearch(at);
        if (line < 0) line = ~line - 1;
        int column = 1;
        for (int i = _lineStarts[line]; i < at; i++)
            if ((_bytes[i] & 0xC0) != 0x80) column++;
        return (line + 1, column);
    }

    // Places are composed as the readers compose them: a key below the top level is the key alone.
    public static string Key(string place, string key) => place == TopLevel ? key : place + "." + key;

    public static string Index(string place, int index) => $"{place}[{index}]";

    private sealed class Frame(string place, bool isArray, int start, string? ownPlace)
    {
        public string Place { get; } = place;
        public bool IsArray { get; } = isArray;
        public int Start { get; } = start;
        public string? OwnPlace { get; } = ownPlace;
        public int NextIndex { get; set; }
        public string? PendingKey { get; set; }
        public int PendingKeyStart { get; set; }
    }

    private void Walk()
    {
        var reader = new Utf8JsonReader(_bytes, ReaderOptions);
        var frames = new Stack<Frame>();
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token == JsonTokenType.PropertyName)
            {
                var frame = frames.Peek();
                frame.PendingKey = reader.GetString();
                frame.PendingKeyStart = (int)reader.TokenStartIndex;
                continue;
            }
            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                var done = frames.Pop();
                if (done.OwnPlace is { } own) Record(own, done.Start, (int)reader.BytesConsumed);
                continue;
            }
            var (place, start) = PlaceOfValue(frames, (int)reader.TokenStartIndex);
            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
                frames.Push(new Frame(place, token == JsonTokenType.StartArray, start, place));
            else
                Record(place, start, (int)reader.BytesConsumed);
        }
    }

    private static (string Place, int Start) PlaceOfValue(Stack<Frame> frames, int tokenStart)
    {
        if (frames.Count == 0) return (TopLevel, tokenStart);
        var parent = frames.Peek();
        if (parent.IsArray) return (Index(parent.Place, parent.NextIndex++), tokenStart);
        return (Key(parent.Place, parent.PendingKey ?? ""), parent.PendingKeyStart);
    }

    private void Record(string place, int start, int end)
    {
        var (line, column) = LineAndColumn(start);
        _places[place] = new Entry(line, column, start, end);
    }

    /// <summary>
    /// The bytes with an entry taken out: its characters (and a comma after it) become spaces, one
    /// a character, so every other value keeps its line and column.
    /// </summary>
    public byte[] Without(Entry entry)
    {
        var output = new List<byte>(_bytes.Length);
        int end = entry.End;
        int after = end;
        while (after < _bytes.Length && _bytes[after] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') after++;
        if (after < _bytes.Length && _bytes[after] == ',') end = after + 1;
        for (int i = 0; i < _bytes.Length; i++)
        {
            var b = _bytes[i];
            if (i < entry.Start || i >= end || b is (byte)'\n' or (byte)'\r') output.Add(b);
            else if ((b & 0xC0) != 0x80) output.Add((byte)' ');
        }
        return output.ToArray();
    }
}
