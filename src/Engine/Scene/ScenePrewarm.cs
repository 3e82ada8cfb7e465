// Decodes the sounds and images a scene file names while the file is still being read off the
// main thread, so the frame that builds the scene finds them decoded: a minute of ambience takes
// half a second to decode and resample, which would otherwise be one long frame. A file that does
// not decode is left alone here; the scene's build reports it with its place, as it always did.
// Reads: the scene file's text, and the package files it names through the world's asset store.
using System.Text.RegularExpressions;
using Corvane.Engine.Audio;
using Corvane.Engine.Content;

namespace Corvane.Engine;

internal static partial class ScenePrewarm
{
    // More names than any scene of ours holds: a file naming thousands of assets decodes them
    // when it is built, not all here ahead of time.
    private const int MostNames = 256;

    [GeneratedRegex("\"([^\"\\\\\\r\\n]{1,260}\\.(?:wav|ogg|png|jpg|jpeg))\"", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AssetName();

    public static void Decode(AssetStore assets, string sceneText)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match match in AssetName().Matches(sceneText))
        {
            var name = match.Groups[1].Value;
            if (!seen.Add(name)) continue;
            if (seen.Count > MostNames) break;
            try
            {
                if (name.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
                    AudioClipAssets.Load(assets, name);
                else
                    assets.LoadTexture(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException or OperationCanceledException)
            {
                // Not a package file, or not one that decodes: the build says so where it is named.
            }
        }
    }
}
