// Checks one scene file with the engine's own scene reader, so a check says what the player would
// say. The reader stops at its first error; to find every error at once, the value it refused is
// taken out of the text (blanked, so lines and columns of the rest stay) and the scene is read
// again, until it builds or nothing more can be taken out. The scene is built, never loaded: no
// creation step runs, no class-level state changes, and the world it builds in does not become
// the current one.
// Reads: the scene's text, the package's assets through its asset store.
using System.Text;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Engine.Content;

namespace Vesk.Authoring.Checking;

internal static class SceneCheck
{
    /// <summary>The words that open a problem which is a fault of the check, not of the package.</summary>
    public const string InternalFault = "internal fault";

    /// <summary>A file is read again after at most this many errors before its check gives up on it.</summary>
    public const int MaxErrorsPerFile = 5000;

    /// <summary>A large file is read again at least this many times, however large.</summary>
    public const int MinErrorsPerFile = 20;

    /// <summary>Bytes all the reads of one file may come to (a thousand reads of a 2 MB scene).</summary>
    public const long MaxBytesRead = 2L * 1024 * 1024 * 1024;

    /// <summary>The scene as it finally built, and the text it built from (the refused values taken out).</summary>
    public sealed record Built(BuiltScene Scene, byte[] Text);

    /// <param name="shown">The name a file of the package (by full path) is reported under.</param>
    public static Built? Run(CheckedFile file, string fullPath, AssetStore assets, Func<string, string> shown, ProblemList problems)
    {
        var reader = new SceneFileReader();
        var text = file.Bytes;
        // Each error costs a read of the whole file, so a large file gets fewer rounds.
        int rounds = (int)Math.Clamp(MaxBytesRead / Math.Max(1, text.Length), MinErrorsPerFile, MaxErrorsPerFile);
        for (int round = 0; round < rounds; round++)
        {
            var world = new World();
            world.Assets = assets;
            SceneFileException refused;
            try
            {
                return new Built(reader.Read(world, fullPath, Encoding.UTF8.GetString(text)), text);
            }
            catch (SceneFileException e)
            {
                refused = e;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A fault of the reader, not of the file; the file is still named, and the check goes on.
                problems.Error(file.ShownName, 1, 1, $"{InternalFault}: the scene reader stopped with {e.GetType().Name}: {e.Message}");
                return null;
            }
            if (refused.InnerException is JsonException syntax)
            {
                file.SyntaxError(problems, syntax, refused.Reason);
                return null;
            }
            JsonPositions positions;
            try
            {
                positions = JsonPositions.Of(text);
            }
            catch (JsonException)
            {
                // The reader took what the positions' walk does not; the error is still named.
                problems.Error(file.ShownName, 1, 1, $"{refused.Place}: {refused.Reason}");
                return null;
            }
            if (!ReportInMaterial(refused, assets, shown, problems))
            {
                var (line, column) = positions.TryFind(refused.Place, out var at) ? (at.Line, at.Column) : (1, 1);
                problems.Error(file.ShownName, line, column, $"{refused.Place}: {refused.Reason}");
            }
            if (!positions.TryFind(Removal(refused.Place), out var removed)) return null;
            text = positions.Without(removed);
        }
        problems.Error(file.ShownName, 1, 1, $"more than {rounds} errors; the rest of the file is not checked");
        return null;
    }

    /// <summary>
    /// A material file that a field names and that cannot be read is reported in that file, at
    /// the place its reader names ("materials/dusk.material.json: colors._Top: ..."); a material
    /// used twice is then reported once. False when the error is not of a material file.
    /// </summary>
    private static bool ReportInMaterial(SceneFileException refused, AssetStore assets, Func<string, string> shown, ProblemList problems)
    {
        if (refused.InnerException is not InvalidDataException) return false;
        int colon = refused.Reason.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0 || !refused.Reason[..colon].EndsWith(".json", StringComparison.Ordinal)) return false;
        var relative = refused.Reason[..colon];
        CheckedFile material;
        try
        {
            var full = assets.ResolvePath(relative);
            material = new CheckedFile(shown(full), PackageFiles.ReadAllText(full, assets.Root, MaterialReader.MaxFileBytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
        var message = ReaderMessage.WithoutFile(refused.Reason, relative);
        var (place, line) = ReaderMessage.Place(message);
        if (place is not null) material.Error(problems, place, message);
        else problems.Error(material.ShownName, line ?? 1, 1, message);
        return true;
    }

    /// <summary>
    /// What to take out so the next read goes past an error at place: a component whose type is
    /// wrong, an object whose name is, a whole field for an element of its array (a shorter array
    /// would be an error of its own), else the value refused. The top level cannot go.
    /// </summary>
    internal static string Removal(string place)
    {
        if (place == JsonPositions.TopLevel) return "";
        if (place.EndsWith(".type", StringComparison.Ordinal) || place.EndsWith(".name", StringComparison.Ordinal))
            return place[..place.LastIndexOf('.')];
        int fields = place.LastIndexOf(".fields.", StringComparison.Ordinal);
        while (place.EndsWith(']') && place.LastIndexOf('[') is var open && open > fields + ".fields.".Length && fields >= 0)
            place = place[..open];
        return place;
    }
}
