// The form a request's response is wanted in. Reads nothing.
namespace Corvane.Engine.Requests;

/// <summary>
/// What a request decodes on its transfer thread once the response is in, so the frame that
/// takes the result does not decode a large image or bundle itself. Other forms are still offered,
/// decoded when first asked for.
/// </summary>
public enum ResponseForm
{
    Bytes,
    Text,
    Texture,
    AudioClip,
    AssetBundle,
}
