// Engine textures on the GPU: each is uploaded once, again when its Version changes, and released
// when no sprite has drawn it for a while (a replaced scene's textures do not pile up), or at once
// when the asset store has dropped it in a release of unused assets and it was not drawn in the
// frame. Pixels are premultiplied by alpha on upload so filtering does not bleed dark fringes
// around edges, and a texture without a pixel below full alpha is marked opaque then, so it can be
// drawn unblended.
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Corvane.Engine.Content;
using Corvane.Engine.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Hosting;
using Texture = Corvane.Engine.Rendering.Texture;

namespace Vesk.Desktop.Rendering;

internal sealed class GpuTextures : IDisposable
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    public const int IdleFramesBeforeRelease = 300;

    private sealed class Entry
    {
        public required Texture2D Gpu;
        public int Version;
        public long LastUsedFrame;
        public bool Opaque;
    }

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Texture> _refused = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _idle = new();
    private byte[] _staging = Array.Empty<byte>();
    private long _frame;
    private AssetStore? _followedStore;
    private long _followedGeneration;

    /// <summary>Made on the drawing thread: it asks the driver for its texture size limit.</summary>
    public GpuTextures(GraphicsDevice device)
    {
        _device = device;
        MaxSide = NativeWindow.QueryMaxTextureSize();
    }

    /// <summary>The longest texture side the GPU takes; longer ones are refused.</summary>
    public int MaxSide { get; }

    public int Count => _entries.Count;

    /// <summary>Number of uploads so far (first uploads and re-uploads).</summary>
    public long Uploads { get; private set; }

    /// <summary>The GPU copy of a texture, up to date; null when the GPU refused it (reported once, as a warning in <paramref name="log"/>).</summary>
    public Texture2D? Get(Texture texture, Log? log = null) => Get(texture, out _, log);

    /// <summary>As <see cref="Get(Texture, Log?)"/>, and whether every pixel of the texture has full alpha.</summary>
    public Texture2D? Get(Texture texture, out bool opaque, Log? log = null)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsedFrame = _frame;
            if (entry.Version != texture.Version)
            {
                entry.Opaque = Upload(entry.Gpu, texture);
                entry.Version = texture.Version;
            }
            opaque = entry.Opaque;
            return entry.Gpu;
        }
        opaque = false;
        if (_refused.Contains(texture)) return null;
        bool isOpaque;
        Texture2D? gpu = null;
        try
        {
            if (texture.Width > MaxSide || texture.Height > MaxSide)
                throw new NotSupportedException($"the GPU takes textures of at most {MaxSide} pixels a side");
            gpu = new Texture2D(_device, texture.Width, texture.Height, false, SurfaceFormat.Color);
            isOpaque = Upload(gpu, texture);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Too large for this GPU, or a format it refuses: say so once and draw without it.
            gpu?.Dispose();
            _refused.Add(texture);
            log?.Warning($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) cannot be drawn: {e.Message}");
            return null;
        }
        _entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsedFrame = _frame, Opaque = isOpaque };
        opaque = isOpaque;
        return gpu;
    }

    /// <summary>Ends a frame; now and then releases textures that have gone undrawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % IdleFramesBeforeRelease != 0) return;
        foreach (var (texture, entry) in _entries)
            if (_frame - entry.LastUsedFrame > IdleFramesBeforeRelease) _idle.Add(texture);
        foreach (var texture in _idle)
        {
            _entries[texture].Gpu.Dispose();
            _entries.Remove(texture);
        }
        _idle.Clear();
    }

    /// <summary>
    /// After the frame's drawing: when the store has released assets since the last call, frees
    /// the GPU copies of the released textures that this frame did not draw (one still drawn, by
    /// an object that holds it, keeps its copy).
    /// </summary>
    public void FollowReleases(AssetStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (ReferenceEquals(store, _followedStore) && store.ReleaseGeneration == _followedGeneration) return;
        _followedStore = store;
        _followedGeneration = store.ReleaseGeneration;
        FreeReleased();
    }

    /// <summary>Frees the GPU copies of released textures not drawn in this frame; returns how many.</summary>
    public int FreeReleased()
    {
        foreach (var (texture, entry) in _entries)
            if (texture.IsReleased && entry.LastUsedFrame != _frame) _idle.Add(texture);
        foreach (var texture in _idle)
        {
            _entries[texture].Gpu.Dispose();
            _entries.Remove(texture);
        }
        int freed = _idle.Count;
        _idle.Clear();
        // A refused texture that was released will not be asked for again under that object.
        _refused.RemoveWhere(static t => t.IsReleased);
        return freed;
    }

    /// <summary>Frees every GPU copy at once: the package they came from has ended (a playlist's next one plays).</summary>
    public void FreeAll()
    {
        foreach (var entry in _entries.Values) entry.Gpu.Dispose();
        _entries.Clear();
        _refused.Clear();
        _followedStore = null;
    }

    /// <summary>Uploads the pixels; true when all of them have full alpha.</summary>
    private bool Upload(Texture2D gpu, Texture texture)
    {
        var source = texture.Pixels;
        Uploads++;
        // Premultiplying an opaque picture leaves it as it is: it goes up without the copy (a
        // large sky is milliseconds of the first frame, and the copy's buffer would grow to it).
        if (IsOpaque(source))
        {
            gpu.SetData(source);
            return true;
        }
        if (_staging.Length < source.Length) _staging = new byte[source.Length];
        Premultiply(source, _staging);
        gpu.SetData(_staging, 0, source.Length);
        return false;
    }

    /// <summary>Whether every one of the RGBA pixels has full alpha; stops at the first that has not.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> pixels)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated && pixels.Length >= 16)
        {
            var alphaLanes = Vector128.Create(0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, (byte)0xFF);
            ref byte start = ref MemoryMarshal.GetReference(pixels);
            for (; i + 16 <= pixels.Length; i += 16)
                if ((Vector128.LoadUnsafe(ref start, (nuint)i) & alphaLanes) != alphaLanes) return false;
        }
        for (; i + 3 < pixels.Length; i += 4)
            if (pixels[i + 3] != 255) return false;
        return true;
    }

    /// <summary>
    /// Copies RGBA pixels with each colour channel multiplied by the pixel's alpha (rounded);
    /// true when every pixel has full alpha.
    /// </summary>
    public static bool Premultiply(ReadOnlySpan<byte> source, Span<byte> target)
    {
        if (target.Length < source.Length) throw new ArgumentException("The target is smaller than the source.", nameof(target));
        int lowestAlpha = 255;
        int i = 0;
        // Four pixels at a time where the machine has vectors (a large layer is tens of milliseconds
        // of a start one pixel at a time); the same rounding, to the bit.
        if (Vector128.IsHardwareAccelerated && source.Length >= 16)
        {
            var alphaOfEach = Vector128.Create((byte)3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15);
            var alphaLanes = Vector128.Create(0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, 0xFF, 0, 0, 0, (byte)0xFF);
            var lowest = Vector128<byte>.AllBitsSet;
            ref byte from = ref MemoryMarshal.GetReference(source);
            ref byte to = ref MemoryMarshal.GetReference(target);
            for (; i + 16 <= source.Length; i += 16)
            {
                var pixels = Vector128.LoadUnsafe(ref from, (nuint)i);
                var (low, high) = Vector128.Widen(pixels);
                var (alphaLow, alphaHigh) = Vector128.Widen(Vector128.Shuffle(pixels, alphaOfEach));
                var scaled = Vector128.Narrow(DivideBy255Rounded(low * alphaLow), DivideBy255Rounded(high * alphaHigh));
                Vector128.ConditionalSelect(alphaLanes, pixels, scaled).StoreUnsafe(ref to, (nuint)i);
                lowest = Vector128.Min(lowest, pixels | ~alphaLanes);
            }
            for (int lane = 3; lane < 16; lane += 4) lowestAlpha = Math.Min(lowestAlpha, lowest.GetElement(lane));
        }
        for (; i + 3 < source.Length; i += 4)
        {
            int a = source[i + 3];
            if (a < lowestAlpha) lowestAlpha = a;
            target[i] = (byte)((source[i] * a + 127) / 255);
            target[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
            target[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
            target[i + 3] = (byte)a;
        }
        return lowestAlpha == 255;
    }

    // (x + 127) / 255 for products of two bytes: with t = x + 127 (at most 65,152), t / 255 is
    // (t + 1 + t / 256) / 256, which stays within 16 bits.
    private static Vector128<ushort> DivideBy255Rounded(Vector128<ushort> product)
    {
        var t = product + Vector128.Create((ushort)127);
        return (t + Vector128<ushort>.One + Vector128.ShiftRightLogical(t, 8)) >> 8;
    }

    public void Dispose() => FreeAll();
}
