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
            if (typeof(T) == typeof(string)) Deliver(www.Text);
            else if (typeof(Texture).IsAssignableFrom(typeof(T))) DeliverDecoded(www, www.Texture);
            else if (typeof(T) == typeof(AudioClip)) DeliverDecoded(www, www.AudioClip);
            else if (typeof(T) == typeof(byte[])) Deliver(www.Bytes);
            else if (typeof(T) == typeof(AssetBundle)) DeliverDecoded(www, www.AssetBundle);
            else if (typeof(T) == typeof(Sprite)) DeliverSprite(www);
        }

        public void Cancel()
        {
            isCanceled = true;
            www?.Dispose();
        }

        private static ResponseForm FormWanted =>
            typeof(T) == typeof(string) ? ResponseForm.Text
            : typeof(Texture).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(Sprite) ? ResponseForm.Texture
            : typeof(T) == typeof(AudioClip) ? ResponseForm.AudioClip
            : typeof(T) == typeof(AssetBundle) ? ResponseForm.AssetBundle
            : ResponseForm.Bytes;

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
