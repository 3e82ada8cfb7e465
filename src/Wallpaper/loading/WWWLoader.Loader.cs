// One load: it makes the URL request, waits for it in a routine of the driving component, and
// hands the outcome to its callback once, unless it was cancelled first. The result is chosen by
// the type asked for: text, a texture, an audio clip, bytes, an asset bundle or a sprite over the
// whole texture.
using System.Collections;
using System.Numerics;
using Corvane.Engine.Audio;
using Corvane.Engine.Rendering;
using Corvane.Engine.Requests;

namespace Corvane.Vesk;

public partial class WWWLoader
{
    public class Loader<T> : ICancelable
    {
        public const string NoTextureError = "www.texture==null";

        public readonly Callback<T> callback;
        public readonly string url;
        public readonly byte[]? postData;
        protected bool isCanceled;
        protected UrlRequest? www;

        public Loader(string url, byte[]? postData, Callback<T> callback)
        {
            ArgumentNullException.ThrowIfNull(url);
            ArgumentNullException.ThrowIfNull(callback);
            this.url = url;
            this.postData = postData;
            this.callback = callback;
        }

        public bool IsCanceled => isCanceled;

        public void Run()
        {
            var driver = Driver();
            var fetcher = driver.World.System<UrlFetcher>();
            www = postData is null ? fetcher.Get(url, FormWanted) : fetcher.Post(url, postData, FormWanted);
            driver.StartRoutine(Request(www));
        }

        public IEnumerator Request(UrlRequest www)
        {
            yield return www;
            if (isCanceled) yield break;
            if (www.Error.Length > 0)
            {
                callback(default, Failure(www.Error));
                yield break;
            }
            Family?.Deliver(this, www);
        }

        public void Cancel()
        {
            isCanceled = true;
            www?.Dispose();
        }

        // The loader families: for each type a load may ask for, the form its response is read in
        // and how the result is handed over. A type not listed is read as bytes and gets no callback.
        private static readonly Dictionary<Type, (ResponseForm Form, Action<Loader<T>, UrlRequest> Deliver)> Families = new()
        {
            [typeof(string)] = (ResponseForm.Text, static (l, r) => l.Deliver(r.Text)),
            [typeof(byte[])] = (ResponseForm.Bytes, static (l, r) => l.Deliver(r.Bytes)),
            [typeof(Texture)] = (ResponseForm.Texture, static (l, r) => l.DeliverDecoded(r, r.Texture)),
            [typeof(Sprite)] = (ResponseForm.Texture, static (l, r) => l.DeliverSprite(r)),
            [typeof(AudioClip)] = (ResponseForm.AudioClip, static (l, r) => l.DeliverDecoded(r, r.AudioClip)),
            [typeof(AssetBundle)] = (ResponseForm.AssetBundle, static (l, r) => l.DeliverDecoded(r, r.AssetBundle)),
        };

        private static readonly (ResponseForm Form, Action<Loader<T>, UrlRequest> Deliver)? Family =
            Families.TryGetValue(typeof(T), out var family) ? family : null;

        private static ResponseForm FormWanted => Family?.Form ?? ResponseForm.Bytes;

        private Exception Failure(string text) => new(text + "; url=" + url);

        private void Deliver(object? result) => callback((T?)result, null);

        // A response that does not decode is a failure with its reason, not an empty success.
        private void DeliverDecoded(UrlRequest www, object? result)
        {
            if (result is null && www.DecodeError is { } reason) callback(default, Failure(reason));
            else Deliver(result);
        }

        private void DeliverSprite(UrlRequest www)
        {
            var texture = www.Texture;
            if (texture is null)
            {
                var reason = www.DecodeError;
                callback(default, new Exception(reason is null ? NoTextureError : $"{NoTextureError} ({reason})"));
                return;
            }
            var sprite = new Sprite(texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
            Deliver(sprite);
        }
    }
}
