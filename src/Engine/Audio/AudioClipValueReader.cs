// Scene files name an audio clip by the package path of its sound file.
// Reads: the sound file, through the world's assets.
using System.Text.Json;
using Corvane.Engine.Content;

namespace Corvane.Engine.Audio;

internal sealed class AudioClipValueReader : SceneValueReader
{
    public override bool TryRead(SceneFileBuild build, JsonElement e, Type type, string place, out object? value)
    {
        // Any other form gets the general reason for an asset that is not a package path.
        value = e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0 ? AudioClipAssets.Load(build.Assets, e.GetString()!) : null;
        return value is not null;
    }
}
