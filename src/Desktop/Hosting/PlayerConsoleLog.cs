// The player's log on standard error: one line an entry. An error that carries an exception is
// the entry's line alone when the exception says that an input was wrong (a value that does not
// parse, a file that does not read): its message names what and why, and a stack trace would only
// bury that. Any other exception is a fault of the code, and its stack trace follows.
using System.Text.Json;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Hosting;

internal sealed class PlayerConsoleLog : ILogSink
{
    private readonly TextWriter _writer;

    /// <param name="writer">Where lines go; standard error when null.</param>
    public PlayerConsoleLog(TextWriter? writer = null) => _writer = writer ?? Console.Error;

    public void Write(LogEntry entry)
    {
        var line = entry.ToString().ReplaceLineEndings(" ");
        if (entry.Exception is { } e && !IsInputError(e)) line += Environment.NewLine + e;
        _writer.WriteLine(line);
    }

    /// <summary>Exceptions by which a parser or reader says that what it was given is wrong.</summary>
    public static bool IsInputError(Exception e) =>
        e is FormatException or OverflowException or InvalidDataException or JsonException or SceneFileException
            or ArgumentException or IOException or UnauthorizedAccessException;
}
