// The typed entry points: six families, each with a form, a body and a plain overload that
// forward to the matching Load<T>.
using Corvane.Engine.Audio;
using Corvane.Engine.Rendering;
using Corvane.Engine.Requests;

namespace Corvane.Vesk;

public partial class WWWLoader
{
    /// <summary>
    /// T is inferred from the callback as string, and Loader&lt;T&gt; picks both the requested
    /// response form and the delivered result from that type. A null form throws before a request
    /// is made.
    /// </summary>
    public static ICancelable LoadContents(string url, WebForm form, Callback<string> callback) => Load(url, form, callback);
    /// <summary>
    /// The bytes decide the method: an empty array is still sent as a POST, while null turns the
    /// call into a GET.
    /// </summary>
    public static ICancelable LoadContents(string url, byte[] data, Callback<string> callback) => Load(url, data, callback);
    public static ICancelable LoadContents(string url, Callback<string> callback) => Load(url, callback);

    /// <summary>
    /// With T as byte[], the body arrives undecoded, so only a request error can reach the callback
    /// as a failure.
    /// </summary>
    public static ICancelable LoadData(string url, WebForm form, Callback<byte[]> callback) => Load(url, form, callback);
    public static ICancelable LoadData(string url, byte[] data, Callback<byte[]> callback) => Load(url, data, callback);
    public static ICancelable LoadData(string url, Callback<byte[]> callback) => Load(url, callback);

    /// <summary>
    /// A response that does not decode arrives as an error carrying the decode reason. If no reason
    /// is given, result and error are both null, so callers should check both.
    /// </summary>
    public static ICancelable LoadTexture(string url, WebForm form, Callback<Texture> callback) => Load(url, form, callback);
    public static ICancelable LoadTexture(string url, byte[] data, Callback<Texture> callback) => Load(url, data, callback);
    public static ICancelable LoadTexture(string url, Callback<Texture> callback) => Load(url, callback);

    /// <summary>
    /// Requests a texture and wraps it whole, so a 64 by 32 image gives a sprite over (0, 0, 64,
    /// 32). A missing texture is always an error here.
    /// </summary>
    public static ICancelable LoadSprite(string url, WebForm form, Callback<Sprite> callback) => Load(url, form, callback);
    public static ICancelable LoadSprite(string url, byte[] data, Callback<Sprite> callback) => Load(url, data, callback);
    public static ICancelable LoadSprite(string url, Callback<Sprite> callback) => Load(url, callback);

    /// <summary>
    /// Loader&lt;T&gt; matches AudioClip exactly, not by base type as for textures.
    /// </summary>
    public static ICancelable LoadAudioClip(string url, WebForm form, Callback<AudioClip> callback) => Load(url, form, callback);
    public static ICancelable LoadAudioClip(string url, byte[] data, Callback<AudioClip> callback) => Load(url, data, callback);
    public static ICancelable LoadAudioClip(string url, Callback<AudioClip> callback) => Load(url, callback);

    /// <summary>
    /// Decode failures are reported as for textures.
    /// </summary>
    public static ICancelable LoadAssetBundle(string url, WebForm form, Callback<AssetBundle> callback) => Load(url, form, callback);
    public static ICancelable LoadAssetBundle(string url, byte[] data, Callback<AssetBundle> callback) => Load(url, data, callback);
    public static ICancelable LoadAssetBundle(string url, Callback<AssetBundle> callback) => Load(url, callback);
}
