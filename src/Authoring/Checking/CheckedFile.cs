// A JSON file of the package under check: the name problems are reported under, its bytes and
// where each of its places stands. A place that cannot be found (the file is not JSON, or a reader
// named a place in other words) is reported at the file's first line.
using System.Text;
using System.Text.Json;

namespace Vesk.Authoring.Checking;

internal sealed class CheckedFile
{
    private JsonPositions? _positions;
    private bool _triedPositions;

    public CheckedFile(string shownName, string text)
    {
        ShownName = shownName;
        Bytes = Encoding.UTF8.GetBytes(text.TrimStart('\uFEFF'));
    }

    public string ShownName { get; }
    public byte[] Bytes { get; }

    public JsonPositions? Positions
    {
        get
        {
            if (_triedPositions) return _positions;
            _triedPositions = true;
            try
            {
                _positions = JsonPositions.Of(Bytes);
            }
            catch (JsonException)
            {
                _positions = null;
            }
            return _positions;
        }
    }

    /// <summary>The place when the file has it, else the fallback (a field left at its default is reported at its component).</summary>
    public string Nearest(string place, string fallback) => Positions?.TryFind(place, out _) == true ? place : fallback;

    public (int Line, int Column) At(string place) =>
        Positions is { } p && p.TryFind(place, out var entry) ? (entry.Line, entry.Column) : (1, 1);

    public void Error(ProblemList problems, string place, string text)
    {
        var (line, column) = At(place);
        problems.Error(ShownName, line, column, text);
    }

    public void Warning(ProblemList problems, string place, string text)
    {
        var (line, column) = At(place);
        problems.Warning(ShownName, line, column, text);
    }

    /// <summary>
    /// Reports a JSON syntax error at its line and column. The parser counts both from 0 and the
    /// column in bytes; it is turned into characters, as every other column is counted.
    /// </summary>
    public void SyntaxError(ProblemList problems, JsonException e, string text)
    {
        long line = e.LineNumber ?? 0;
        long bytesIn = e.BytePositionInLine ?? 0;
        int start = 0;
        for (long l = 0; l < line && start < Bytes.Length; start++)
            if (Bytes[start] == '\n') l++;
        int column = 1;
        for (int i = start; i < Bytes.Length && i - start < bytesIn; i++)
            if ((Bytes[i] & 0xC0) != 0x80) column++;
        problems.Error(ShownName, (int)Math.Min(line + 1, int.MaxValue), column, text);
    }
}
