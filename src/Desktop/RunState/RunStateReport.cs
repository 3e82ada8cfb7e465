// The state query's answer as one line of JSON, for scripts:
// {"state":"slowed","reasons":["battery"],"frameRate":10.0,"targetFrameRate":10,
//  "frames":120,"frameTimeMs":{"p50":100.1,"p90":100.9,"p99":104.2},
//  "package":{"name":"Snowfall","folder":"/home/me/wallpapers/snowfall"},
//  "playlist":{"file":"/home/me/evening.json","index":1,"count":2},
//  "colors":{"primary":"#0A1432","secondary":"#E8EEF8","tertiary":null,"darkText":false}}
// The package and the colours are there once known, the playlist when one plays (index counts
// the file's items from 0).
// The frame rate is the one measured over the kept frames (0 while paused); the frame times are
// the time from one frame to the next, in milliseconds, over the same frames.
using System.Text;
using System.Text.Json;
using Vesk.Desktop.Colours;

namespace Vesk.Desktop.RunState;

internal static class RunStateReport
{
    /// <summary>The control line that asks for the run-state (defined with the channel's other lines).</summary>
    public const string QueryLine = Control.ControlLines.State;

    public static string Json(RunStatus status, double targetFrameRate, FrameTimeSummary frames, PlayerFacts? facts = null)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("state", status.StateName);
            json.WriteStartArray("reasons");
            foreach (var name in RunReasonNames.Of(status.Reasons)) json.WriteStringValue(name);
            json.WriteEndArray();
            json.WriteNumber("frameRate", Round(status.IsPaused ? 0 : frames.FrameRate));
            json.WriteNumber("targetFrameRate", Round(targetFrameRate));
            json.WriteNumber("frames", frames.Frames);
            json.WriteStartObject("frameTimeMs");
            json.WriteNumber("p50", Round(frames.P50Seconds * 1000));
            json.WriteNumber("p90", Round(frames.P90Seconds * 1000));
            json.WriteNumber("p99", Round(frames.P99Seconds * 1000));
            json.WriteEndObject();
            if (facts?.PackageName is { } packageName)
            {
                json.WriteStartObject("package");
                json.WriteString("name", packageName);
                json.WriteString("folder", facts.PackageFolder);
                json.WriteEndObject();
            }
            if (facts?.Playlist is { } playlist)
            {
                json.WriteStartObject("playlist");
                json.WriteString("file", playlist.File);
                json.WriteNumber("index", playlist.Index);
                json.WriteNumber("count", playlist.Count);
                json.WriteEndObject();
            }
            if (facts?.Colours() is { } colours)
            {
                json.WritePropertyName("colors");
                ColoursFile.Write(json, colours);
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static double Round(double value) => double.IsFinite(value) ? Math.Round(value, 2) : 0;
}
