// The still layers between moving things, drawn once and kept: the picture a repaint of everything
// has once it has drawn the sprites up to the end of the first run that stood still above the
// moving sprites just over the back layers (StillLayers). A rectangle of a repaint where nothing
// drawn at or below that run changed since the picture was drawn copies it and draws only what
// lies in front; elsewhere the back layers are used as before. The picture is exactly what a
// repaint of everything would have there at that point (the same draws into the same kind of
// pixels, copied 1:1), so nothing is composited and no pixel comes out differently. Which tiles
// no longer match is kept up frame by frame from the scene's damage list: the old and new areas
// of everything that changed in a layer at or below the run's top. The picture is used while the
// backdrop (window size, camera, skybox) and the run (the same renderers, in a row, with the same
// hashes) are as they were; it is drawn again, at most once every RetryAfterFrames frames, when it
// is gone or more than RefreshShare of it no longer matches. A device reset, or a frame whose
// changes are not known, keeps nothing.
// Reads: the scene's damage list (hashes, whether things changed, their areas and layers), the sprite pass's draw order.
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal sealed class UpperStillLayers : IDisposable
{
    /// <summary>Frames after which the picture may be drawn again.</summary>
    public const int RetryAfterFrames = StillLayers.RegrowAfterFrames;

    /// <summary>Past this share of tiles that no longer match, the picture is drawn again when it may be.</summary>
    public const float RefreshShare = 0.5f;

    private readonly GraphicsDevice _device;
    private readonly TileMask _stale = new();
    private readonly DamageRegion _staleRegion = new();
    private RenderTarget2D? _target;
    private object[] _members = new object[16];
    private long[] _hashes = new long[16];
    private int _count;
    private int _topLayer;
    private bool _kept;
    private long _backdrop;
    private int _age = RetryAfterFrames;
    private bool _lost;

    public UpperStillLayers(GraphicsDevice device)
    {
        _device = device;
        _device.DeviceReset += OnDeviceReset;
    }

    /// <summary>The kept picture; null while there is none.</summary>
    public Texture2D? Picture => _kept ? _target : null;

    /// <summary>Times the picture was drawn, and rectangles (or whole frames) repainted over it.</summary>
    public long Rebuilds { get; private set; }
    public long Uses { get; private set; }

    public string Summary => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Still layers between moving sprites: drawn {Rebuilds} times, used for {Uses} repaints (whole or rectangles).");

    private void OnDeviceReset(object? sender, EventArgs e) => _lost = true;

    /// <summary>
    /// Takes this frame's changes in and says where in this frame's draw order (the pass's last
    /// Collect of <paramref name="count"/>, whose first <paramref name="lower"/> sprites the back
    /// layers hold) the sprites drawn over the picture start: -1 when it cannot be used.
    /// <paramref name="rebuildFrom"/>..<paramref name="rebuildTo"/> is set to the run the picture
    /// should be drawn again with (rebuildTo 0: keep it as it is).
    /// </summary>
    public int Usable(SpriteRenderPass sorted, int count, SceneDamage scene, int lower, int width, int height, out int rebuildFrom, out int rebuildTo)
    {
        _age++;
        rebuildFrom = rebuildTo = 0;
        if (_kept && (_lost || _target is null || _target.Width != width || _target.Height != height || _backdrop != scene.Backdrop || !scene.MarkChangesAtOrBelow(_stale, _topLayer)))
            Drop();
        int end = _kept ? Matching(sorted, count, scene, lower) : -1;
        if (end < 0) Drop();
        bool due = !_kept || _stale.Marked > RefreshShare * _stale.Tiles;
        if (due && _age >= RetryAfterFrames && SteadyRunAbove(sorted, count, scene, lower, out rebuildFrom, out rebuildTo)) _age = 0;
        return end;
    }

    /// <summary>The picture to draw into, of this size; its pixels are to be drawn whole.</summary>
    public RenderTarget2D TargetFor(int width, int height) => StillLayers.Sized(_device, ref _target, width, height);

    /// <summary>The picture was drawn with the sprites up to <paramref name="to"/> in the draw order, those from <paramref name="from"/> being the run kept.</summary>
    public void Built(SpriteRenderPass sorted, int from, int to, SceneDamage scene, int width, int height)
    {
        int members = to - from;
        if (_members.Length < members)
        {
            Array.Resize(ref _members, Math.Max(members, _members.Length * 2));
            Array.Resize(ref _hashes, _members.Length);
        }
        Array.Clear(_members, 0, _count);
        for (int i = 0; i < members; i++)
        {
            var (index, renderer) = sorted.SortedAt(from + i);
            scene.HashOf(index, renderer, out _hashes[i]);
            _members[i] = renderer;
        }
        _count = members;
        _topLayer = sorted.SortedAt(to - 1).Renderer.SortingOrder;
        _stale.Reset(width, height);
        _kept = true;
        _lost = false;
        _backdrop = scene.Backdrop;
        Rebuilds++;
    }

    /// <summary>Whether the picture matches the scene everywhere in this window rectangle.</summary>
    public bool MatchesIn(Rectangle area) => !_stale.AnyIn(area);

    /// <summary>The rectangles where the picture no longer matches; null when they are too much of the window to be worth it.</summary>
    public DamageRegion? Mismatch(int width, int height)
    {
        _staleRegion.Begin(width, height);
        _stale.MarkInto(_staleRegion);
        _staleRegion.Finish();
        return _staleRegion.IsFull ? null : _staleRegion;
    }

    /// <summary>A repaint (whole, or a rectangle) was drawn over the picture.</summary>
    public void Used() => Uses++;

    /// <summary>Keeps nothing.</summary>
    public void Drop()
    {
        Array.Clear(_members, 0, _count);
        _count = 0;
        _kept = false;
    }

    // Where the kept run sits in this frame's draw order, above the back layers: the place after
    // it, or -1 when it is not there in a row with the same hashes.
    private int Matching(SpriteRenderPass sorted, int count, SceneDamage scene, int lower)
    {
        if (_count == 0) return -1;
        int start = -1;
        for (int i = lower; i < count && start < 0; i++)
            if (ReferenceEquals(sorted.SortedAt(i).Renderer, _members[0])) start = i;
        if (start < 0 || start + _count > count) return -1;
        for (int i = 0; i < _count; i++)
        {
            var (index, renderer) = sorted.SortedAt(start + i);
            if (!ReferenceEquals(renderer, _members[i]) || !scene.HashOf(index, renderer, out long hash) || hash != _hashes[i]) return -1;
        }
        return start + _count;
    }

    // The first run of sprites that stood still after the moving ones just over the back layers.
    private static bool SteadyRunAbove(SpriteRenderPass sorted, int count, SceneDamage scene, int lower, out int from, out int to)
    {
        from = lower;
        while (from < count && !Steady(sorted, scene, from)) from++;
        to = from;
        while (to < count && Steady(sorted, scene, to)) to++;
        // Right over the back layers the back layers themselves take a still run in (StillLayers).
        bool found = from > lower && to > from;
        if (!found) from = to = 0;
        return found;
    }

    private static bool Steady(SpriteRenderPass sorted, SceneDamage scene, int i)
    {
        var (index, renderer) = sorted.SortedAt(i);
        return scene.Steady(index, renderer);
    }

    public void Dispose()
    {
        _device.DeviceReset -= OnDeviceReset;
        _target?.Dispose();
        _target = null;
    }
}
