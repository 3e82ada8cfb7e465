// Sound files of a package as clips: read through the asset store's safe reader, decoded once
// and kept in the store under their path, so every audio source naming a file shares one clip.
// Reads: package files through AssetStore.
using Corvane.Engine.Content;

namespace Corvane.Engine.Audio;

public static class AudioClipAssets
{
    public static AudioClip Load(AssetStore store, string path)
    {
        ArgumentNullException.ThrowIfNull(store);
        switch (store.GetRegistered<Asset>(path))
        {
            case AudioClip clip: return clip;
            case { } other: throw new InvalidDataException($"'{path}' is not a sound but a {other.GetType().Name}.");
        }
        var decoded = AudioClip.Decode(store.ReadBytes(path), path);
        store.Register(path, decoded);
        return decoded;
    }
}
