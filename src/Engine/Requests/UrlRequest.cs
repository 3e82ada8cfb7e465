// One URL request: made by UrlFetcher, carried out on a worker thread, read on the main thread
// once done. A routine yields the request itself to wait for it. When done it offers an error
// text (empty on success) and the response as bytes, text, a texture, an audio clip or an asset bundle; the form
// asked for at the start is decoded on the worker, the others when first read. Disposing aborts
// the transfer and drops the response.
// Reads: what its worker writes; the worker publishes everything before it marks the request done.
using Corvane.Engine.Audio;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Requests;

public sealed class UrlRequest : IRoutineWait, IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private readonly object _gate = new();
    private volatile bool _done;
    private bool _disposed;
    private string _error = "";
    private byte[]? _bytes;
    private string? _text;
    private Texture? _texture;
    private AssetBundle? _bundle;
    private AudioClip? _clip;
    private bool _clipTried;
    private string? _decodeError;
    private bool _textureTried;
    private bool _bundleTried;

    public const string AbortedError = "the request was aborted";

    internal UrlRequest(string url, byte[]? body, string? contentType, ResponseForm prepare)
    {
        Url = url;
        Body = body;
        ContentType = contentType;
        Prepare = prepare;
    }

    public string Url { get; }

    /// <summary>The body of a POST; null for a GET.</summary>
    public byte[]? Body { get; }

    public string? ContentType { get; }

    public string Method => Body is null ? "GET" : "POST";

    /// <summary>The form decoded on the transfer thread.</summary>
    public ResponseForm Prepare { get; }

    /// <summary>Finished: the response is in, or the request failed or was aborted.</summary>
    public bool IsDone => _done;

    internal CancellationToken Aborted => _abort.Token;

    /// <summary>Empty on success, otherwise why the request failed; empty while not done.</summary>
    public string Error => _done ? _error : "";

    /// <summary>The response bytes; null while not done, on failure and after disposal.</summary>
    public byte[]? Bytes => _done ? _bytes : null;

    /// <summary>The response as text (see <see cref="ResponseText"/>); null without a response.</summary>
    public string? Text => _done ? DecodeText() : null;

    /// <summary>The response decoded as an image; null without a response or when it is not one (see <see cref="DecodeError"/>).</summary>
    public Texture? Texture => _done ? DecodeTexture() : null;

    /// <summary>The response decoded as a sound (WAV or Ogg Vorbis, told by its first bytes); null without a response or when it is not one (see <see cref="DecodeError"/>).</summary>
    public AudioClip? AudioClip => _done ? DecodeClip() : null;

    /// <summary>The response read as an asset bundle; null without a response or when it is refused (see <see cref="DecodeError"/>).</summary>
    public AssetBundle? AssetBundle => _done ? DecodeBundle() : null;

    /// <summary>Why the last decoding of the response failed, or null.</summary>
    public string? DecodeError
    {
        get
        {
            lock (_gate) return _decodeError;
        }
    }

    private string? DecodeText()
    {
        lock (_gate) return _bytes is { } bytes ? _text ??= ResponseText.Decode(bytes) : null;
    }

    private Texture? DecodeTexture()
    {
        lock (_gate)
        {
            if (_bytes is not { } bytes) return null;
            if (_textureTried) return _texture;
            _textureTried = true;
            try
            {
                _texture = Texture.Decode(bytes, Url);
            }
            catch (InvalidDataException e)
            {
                _decodeError = e.Message;
            }
            return _texture;
        }
    }

    private AudioClip? DecodeClip()
    {
        lock (_gate)
        {
            if (_bytes is not { } bytes) return null;
            if (_clipTried) return _clip;
            _clipTried = true;
            try
            {
                _clip = AudioClip.Decode(bytes, Url);
            }
            catch (InvalidDataException e)
            {
                _decodeError = e.Message;
            }
            return _clip;
        }
    }

    private AssetBundle? DecodeBundle()
    {
        lock (_gate)
        {
            if (_bytes is not { } bytes) return null;
            if (_bundleTried) return _bundle;
            _bundleTried = true;
            try
            {
                _bundle = AssetBundleReader.Read(bytes, Url);
            }
            catch (InvalidDataException e)
            {
                _decodeError = e.Message;
            }
            return _bundle;
        }
    }

    /// <summary>Aborts the transfer if it is still running and drops the response.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _bytes = null;
            _text = null;
            _texture = null;
            _bundle = null;
            _clip = null;
        }
        _abort.Cancel();
    }

    internal void Succeed(byte[] bytes)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                _error = AbortedError;
                _done = true;
                return;
            }
            _bytes = bytes;
        }
        // Decoded here, on the transfer thread, before the main thread may look.
        _ = Prepare switch
        {
            ResponseForm.Text => DecodeText(),
            ResponseForm.Texture => DecodeTexture(),
            ResponseForm.AudioClip => DecodeClip(),
            ResponseForm.AssetBundle => (object?)DecodeBundle(),
            _ => null,
        };
        _done = true;
    }

    internal void Fail(string error)
    {
        lock (_gate)
        {
            _error = error.Length > 0 ? error : "the request failed";
            _bytes = null;
        }
        _done = true;
    }

    public override string ToString() => $"{Method} {Url}";
}
