// Reads a whole session file for a replay, before any window opens. Whole lines are kept; a last
// line cut short (the recorder was killed, the file was copied half-way) ends the replay there
// with a warning, while a bad line anywhere else, a number out of reach, a newer format or a file
// larger than any recording refuses the file with the line's number.
using Corvane.Engine.Content;
using System.Text;

namespace Vesk.Desktop.Sessions;

internal sealed record SessionRecording(SessionHeader Header, IReadOnlyList<SessionFrame> Frames, string? Warning);

internal static class SessionFile
{
    /// <summary>
    /// Hours of steps at a line of a hundred or so bytes; a larger file is refused rather than held
    /// in memory, which takes a few times its size while it is read.
    /// </summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The recording in a file; null with the reason in one line when it cannot be replayed.</summary>
    public static SessionRecording? Read(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return Fail($"the session file '{path}' does not exist", out error);
            if (info.Length > MaxBytes) return Fail($"the session file '{path}' holds {info.Length} bytes, more than the {MaxBytes} any recording has", out error);
            // Through the safe reader: a named pipe or a device in its place is refused, never waited on.
            bytes = PackageFiles.ReadAllBytes(path, null, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"the session file '{path}' cannot be read: {e.Message}", out error);
        }
        return Parse(path, bytes, out error);
    }

    public static SessionRecording? Parse(string path, ReadOnlySpan<byte> bytes, out string? error)
    {
        error = null;
        var text = new UTF8Encoding(false, throwOnInvalidBytes: false).GetString(bytes);
        var lines = text.Split('\n');
        // The piece after the last line break: empty when the file ends as the recorder ends it.
        int whole = lines.Length - 1;
        if (whole == 0 && lines[0].Length == 0) return Fail($"{path}: the session file is empty", out error);

        SessionHeader header;
        try
        {
            header = SessionLines.ReadHeader(lines[0]);
        }
        catch (FormatException e)
        {
            return Fail($"{path}:1: {e.Message}", out error);
        }
        if (whole == 0) return new SessionRecording(header, [], $"{path}: the session file holds no steps to replay");

        var frames = new List<SessionFrame>();
        string? warning = null;
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            bool last = i == lines.Length - 1;
            if (last && line.Length == 0) break;
            try
            {
                frames.Add(SessionLines.ReadFrame(line));
            }
            catch (FormatException e)
            {
                // Only a last line without its line break is one cut short; any other is wrong.
                if (!last) return Fail($"{path}:{i + 1}: {e.Message}", out error);
                warning = $"{path}:{i + 1}: the session file ends in the middle of a line; replayed the {frames.Count} whole steps before it";
            }
        }
        return new SessionRecording(header, frames, warning);
    }

    private static SessionRecording? Fail(string reason, out string? error)
    {
        error = reason;
        return null;
    }
}
