// The still layers at the back of the picture, drawn once and kept: the camera's background, the
// skybox and the longest run of sprites at the start of the draw order that looked the same in
// the last two frames. A repaint then copies them and draws only the sprites after them, so a
// scene whose back layers stand still pays for one opaque copy instead of every blended layer.
// Only the back run is kept: what it holds is exactly the picture a repaint would have at that
// point (the same draws into the same kind of pixels, copied 1:1), whereas a group drawn between
// moving things would have to be composited with premultiplied alpha, which rounds differently
// from blending the layers one by one. The kept layers are used again while the backdrop (window
// size, camera, skybox) is the same and the first sprites in draw order are the same renderers
// with the same hashes; otherwise they are drawn again. A run grown longer since (a sprite that
// stopped moving) is taken in when they are at least RegrowAfterFrames old. A device reset, which
// may lose the pixels, or a multisampled picture (a copy would lose its samples) keeps nothing;
// nor does a picture with a skybox (FrameRenderer).
// Reads: the scene's damage list (each renderer's hash, and whether it changed), the sprite pass's draw order.
using Microsoft.Xna.Framework.Graphics;

namespace Vesk.Desktop.Rendering;

internal sealed class StillLayers : IDisposable
{
    /// <summary>Frames after which kept layers are drawn again to take in more of the sprites that stand still.</summary>
    public const int RegrowAfterFrames = 60;

    private readonly GraphicsDevice _device;
    private RenderTarget2D? _target;
    private object[] _members = new object[64];
    private long[] _hashes = new long[64];
    private int _count;
    private bool _kept;
    private long _backdrop;
    private int _age;
    private bool _lost;

    public StillLayers(GraphicsDevice device)
    {
        _device = device;
        _device.DeviceReset += OnDeviceReset;
    }

    /// <summary>The kept layers; null before any are drawn.</summary>
    public Texture2D? Picture => _kept ? _target : null;

    /// <summary>Times the layers were drawn again.</summary>
    public long Rebuilds { get; private set; }

    /// <summary>Frames repainted over the kept layers, and the sprites those held in the last one.</summary>
    public long FramesUsed { get; private set; }
    public int LastHeld { get; private set; }

    /// <summary>What the layers saved, for the --stats log.</summary>
    public string Summary => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Still layers: drawn {Rebuilds} times, used in {FramesUsed} frames (the last held {LastHeld} sprites).");

    /// <summary>A frame is repainted over the layers holding this many sprites.</summary>
    public void Used(int sprites)
    {
        if (sprites < 0) return;
        FramesUsed++;
        LastHeld = sprites;
    }

    private void OnDeviceReset(object? sender, EventArgs e) => _lost = true;

    /// <summary>
    /// How many sprites of this frame's draw order (the pass's last Collect of <paramref name="count"/>)
    /// the kept layers hold: -1 when they cannot be used. <paramref name="rebuild"/> is set to how
    /// many the layers should be drawn again with (-1: keep them as they are).
    /// </summary>
    public int Usable(SpriteRenderPass sorted, int count, SceneDamage scene, int width, int height, out int rebuild)
    {
        _age++;
        int kept = Matching(sorted, count, scene, width, height);
        rebuild = -1;
        if (kept >= 0 && _age < RegrowAfterFrames) return kept;
        int steady = SteadyRun(sorted, count, scene);
        if (steady > kept && steady > 0) rebuild = steady;
        return kept;
    }

    /// <summary>The picture to draw the layers into, of this size; its pixels are to be drawn whole.</summary>
    public RenderTarget2D TargetFor(int width, int height) => Sized(_device, ref _target, width, height);

    /// <summary>A kept layers' picture of this size (<paramref name="target"/>, made again when its size differs), as the window's pixels are.</summary>
    internal static RenderTarget2D Sized(GraphicsDevice device, ref RenderTarget2D? target, int width, int height)
    {
        if (target is null || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.Depth24Stencil8, 0, RenderTargetUsage.PreserveContents);
        }
        return target;
    }

    /// <summary>The layers were drawn with the first <paramref name="members"/> sprites of the draw order.</summary>
    public void Built(SpriteRenderPass sorted, int members, SceneDamage scene)
    {
        if (_members.Length < members)
        {
            Array.Resize(ref _members, Math.Max(members, _members.Length * 2));
            Array.Resize(ref _hashes, _members.Length);
        }
        for (int i = 0; i < members; i++)
        {
            var (index, renderer) = sorted.SortedAt(i);
            scene.HashOf(index, renderer, out _hashes[i]);
            _members[i] = renderer;
        }
        if (members < _count) Array.Clear(_members, members, _count - members);
        _count = members;
        _kept = true;
        _backdrop = scene.Backdrop;
        _age = 0;
        _lost = false;
        Rebuilds++;
    }

    /// <summary>Keeps nothing: the next frame that can use layers draws them first.</summary>
    public void Drop()
    {
        Array.Clear(_members, 0, _count);
        _count = 0;
        _kept = false;
    }

    private int Matching(SpriteRenderPass sorted, int count, SceneDamage scene, int width, int height)
    {
        if (!_kept || _lost || _target is null || _target.Width != width || _target.Height != height || _backdrop != scene.Backdrop || count < _count)
            return -1;
        for (int i = 0; i < _count; i++)
        {
            var (index, renderer) = sorted.SortedAt(i);
            if (!ReferenceEquals(renderer, _members[i]) || !scene.HashOf(index, renderer, out long hash) || hash != _hashes[i]) return -1;
        }
        return _count;
    }

    private static int SteadyRun(SpriteRenderPass sorted, int count, SceneDamage scene)
    {
        int run = 0;
        while (run < count)
        {
            var (index, renderer) = sorted.SortedAt(run);
            if (!scene.Steady(index, renderer)) break;
            run++;
        }
        return run;
    }

    public void Dispose()
    {
        _device.DeviceReset -= OnDeviceReset;
        _target?.Dispose();
        _target = null;
    }
}
