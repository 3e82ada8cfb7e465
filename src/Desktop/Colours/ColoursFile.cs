// The colours for tools outside the player, as one small JSON object:
// {"primary":"#1A2B3C","secondary":"#...","tertiary":null,"darkText":false}
// written through a temporary file and a rename, so a reader never sees half a file.
using System.Text;
using System.Text.Json;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;

namespace Vesk.Desktop.Colours;

internal sealed class ColoursFile(string path, Log log)
{
    private readonly string _path = Path.GetFullPath(path);
    private bool _failedOnce;

    public void Write(WallpaperColours colours)
    {
        try
        {
            var folder = Path.GetDirectoryName(_path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            WholeFile.Write(_path, Encoding.UTF8.GetBytes(Json(colours) + "\n"));
            _failedOnce = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once until a write works again: a file that cannot be written must not flood the log.
            if (!_failedOnce) log.Warning($"Colours: cannot write {_path}: {e.Message}");
            _failedOnce = true;
        }
    }

    /// <summary>The colours as the file and the state query give them.</summary>
    public static string Json(WallpaperColours colours)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer)) Write(json, colours);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static void Write(Utf8JsonWriter json, WallpaperColours colours)
    {
        json.WriteStartObject();
        json.WriteString("primary", WallpaperColours.Hex(colours.Primary));
        WriteOptional(json, "secondary", colours.Secondary);
        WriteOptional(json, "tertiary", colours.Tertiary);
        json.WriteBoolean("darkText", colours.DarkText);
        json.WriteEndObject();
    }

    private static void WriteOptional(Utf8JsonWriter json, string name, Microsoft.Xna.Framework.Color? colour)
    {
        if (colour is { } c) json.WriteString(name, WallpaperColours.Hex(c));
        else json.WriteNull(name);
    }
}
