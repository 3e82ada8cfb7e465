// The one way a package's own JSON files are parsed (the manifest, material files, and the player's
// preference definitions): comments and trailing commas allowed, a byte order mark skipped, and
// errors in our words, naming the file and the line counted from 1.
using System.Text.Json;

namespace Corvane.Engine.Content;

public static class PackageJson
{
    /// <exception cref="InvalidDataException">The text is not JSON whose every text reads.</exception>
    public static JsonDocument Parse(string path, string text) => SceneFileJson.ParseFile(path, text);
}
