// One URL request: made by UrlFetcher, carried out on worker threads, read on the main thread
// once done. A routine yields the request itself to wait for it. When done it offers an error
// text (empty on success) and the response as bytes, text, a texture, an audio clip or an asset
// bundle; the form asked for at the start is decoded on a worker before the request is done, the
// others when first read. Disposing aborts the transfer and drops the response at once: it never
// waits for a transfer or a decoding, and whatever a decoding still running makes is dropped when
// it ends.
// Reads: what its workers write; they publish everything before they mark the request done.
using Corvane.Engine.Audio;
using Corvane.Engine.Rendering;

namespace Corvane.Engine.Requests;

public sealed class UrlRequest : IRoutineWait, IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private readonly ResponseDecoders _decoders;
    private volatile bool _done;
    private volatile bool _disposed;
    private string _error = "";
    private volatile byte[]? _bytes;
    private Decoded? _text;
    private Decoded? _texture;
    private Decoded? _clip;
    private Decoded? _bundle;
    private volatile string? _decodeError;

    public const string AbortedError = "the request was aborted";

    private static readonly Func<byte[], string, string> TextDecoder = static (bytes, _) => ResponseText.Decode(bytes);

    internal UrlRequest(string url, byte[]? body, string? contentType, ResponseForm prepare, ResponseDecoders? decoders = null)
    {
        Url = url;
        Body = body;
        ContentType = contentType;
        Prepare = prepare;
        _decoders = decoders ?? ResponseDecoders.Standard;
    }

    // One decoding's outcome, published whole: the value, or why there is none.
    private sealed record Decoded(object? Value, string? Error);

    public string Url { get; }

    /// <summary>The body of a POST; null for a GET.</summary>
    public byte[]? Body { get; }

    public string? ContentType { get; }

    public string Method => Body is null ? "GET" : "POST";

    /// <summary>The form decoded on a worker before the request is done.</summary>
    public ResponseForm Prepare { get; }

    /// <summary>Finished: the response is in, or the request failed or was aborted.</summary>
    public bool IsDone => _done;

    internal CancellationToken Aborted => _abort.Token;

    internal bool IsDisposed => _disposed;

    /// <summary>Empty on success, otherwise why the request failed; empty while not done.</summary>
    public string Error => _done ? _error : "";

    /// <summary>The response bytes; null while not done, on failure and after disposal.</summary>
    public byte[]? Bytes => _done ? _bytes : null;

    /// <summary>The response as text (see <see cref="ResponseText"/>); null without a response.</summary>
    public string? Text => _done ? Decode(ref _text, TextDecoder) : null;

    /// <summary>The response decoded as an image; null without a response or when it is not one (see <see cref="DecodeError"/>).</summary>
    public Texture? Texture => _done ? Decode(ref _texture, _decoders.Texture) : null;

    /// <summary>The response decoded as a sound (WAV or Ogg Vorbis, told by its first bytes); null without a response or when it is not one (see <see cref="DecodeError"/>).</summary>
    public AudioClip? AudioClip => _done ? Decode(ref _clip, _decoders.AudioClip) : null;

    /// <summary>The response read as an asset bundle; null without a response or when it is refused (see <see cref="DecodeError"/>).</summary>
    public AssetBundle? AssetBundle => _done ? Decode(ref _bundle, _decoders.AssetBundle) : null;

    /// <summary>Why the last decoding of the response failed, or null.</summary>
    public string? DecodeError => _decodeError;

    // No lock is held while decoding: two threads asking at once may both decode, and the first
    // outcome published is the one kept.
    private T? Decode<T>(ref Decoded? slot, Func<byte[], string, T> decoder) where T : class
    {
        var known = Volatile.Read(ref slot);
        if (known is null)
        {
            if (_bytes is not { } bytes) return null;
            Decoded fresh;
            try
            {
                fresh = new Decoded(decoder(bytes, Url), null);
            }
            catch (InvalidDataException e)
            {
                fresh = new Decoded(null, e.Message);
            }
            known = Interlocked.CompareExchange(ref slot, fresh, null) ?? fresh;
            if (known.Error is not null) _decodeError = known.Error;
        }
        if (_disposed)
        {
            // Disposed while decoding: what the decoding made is dropped with the rest.
            Volatile.Write(ref slot, null);
            return null;
        }
        return (T?)known.Value;
    }

    /// <summary>Aborts the transfer if it is still running and drops the response; returns at once.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _bytes = null;
        Volatile.Write(ref _text, null);
        Volatile.Write(ref _texture, null);
        Volatile.Write(ref _clip, null);
        Volatile.Write(ref _bundle, null);
        // What listens to the abort (a wait for a slot, the transfer's sockets) runs on another
        // thread, not on the caller's.
        _ = _abort.CancelAsync();
    }

    /// <summary>Keeps the response; false when the request was disposed first, and then nothing is kept.</summary>
    internal bool Receive(byte[] bytes)
    {
        if (_disposed) return false;
        _bytes = bytes;
        if (!_disposed) return true;
        _bytes = null;
        return false;
    }

    /// <summary>Decodes the form asked for at the start; on a worker, before <see cref="Finish"/>.</summary>
    internal void PrepareForm()
    {
        _ = Prepare switch
        {
            ResponseForm.Text => Decode(ref _text, TextDecoder),
            ResponseForm.Texture => Decode(ref _texture, _decoders.Texture),
            ResponseForm.AudioClip => Decode(ref _clip, _decoders.AudioClip),
            ResponseForm.AssetBundle => (object?)Decode(ref _bundle, _decoders.AssetBundle),
            _ => null,
        };
    }

    /// <summary>Marks a received response done; a request disposed meanwhile ends as aborted.</summary>
    internal void Finish()
    {
        if (_disposed)
        {
            _error = AbortedError;
            _bytes = null;
        }
        _done = true;
    }

    internal void Fail(string error)
    {
        _error = error.Length > 0 ? error : "the request failed";
        _bytes = null;
        _done = true;
    }

    public override string ToString() => $"{Method} {Url}";
}
