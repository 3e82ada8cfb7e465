// The decoders a request hands its response to when a texture, an audio clip or an asset bundle
// is asked of it: the engine's own, unless a test puts stand-ins in their place.
// Reads: nothing itself.
using Corvane.Engine.Audio;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Requests;

internal sealed record ResponseDecoders(
    Func<byte[], string, Texture> Texture,
    Func<byte[], string, AudioClip> AudioClip,
    Func<byte[], string, AssetBundle> AssetBundle)
{
    public static ResponseDecoders Standard { get; } = new(
        static (bytes, name) => Rendering.Texture.Decode(bytes, name),
        static (bytes, name) => Audio.AudioClip.Decode(bytes, name),
        AssetBundleReader.Read);
}
