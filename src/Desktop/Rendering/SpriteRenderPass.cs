// Draws every visible sprite renderer of a world through a camera: sorted by SortingOrder (creation
// order within an order), each sprite a world-space quad taken from its transform, batched into as
// few draw calls as consecutive sprites sharing a texture allow. A sprite whose quad lies wholly
// outside the camera's view is left out; one whose texture is opaque and whose tint has full
// alpha is drawn without blending (software rasterisers pay for every blended pixel). For a
// repaint of part of the window the sprites are placed once (Prepare) and each part draws only
// those that can reach it (the view's clip). A steady frame allocates nothing.
// Reads: world.Renderers, each sprite's rectangle, pivot and pixels per unit, the renderer's tint
// (its colour times its material's "_Color") and flips, the GPU texture cache's opacity of each texture.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Rectangle = Microsoft.Xna.Framework.Rectangle;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Vesk.Desktop.Rendering;

internal sealed class SpriteRenderPass : IDisposable
{
    /// <summary>Sprites one draw call takes at most.</summary>
    public const int QuadsPerBatch = QuadBatch.QuadsPerBatch;

    // Comparable itself: sorting with a comparer object would make a delegate of it on every sort.
    private readonly record struct DrawItem(int Order, int Index, SpriteRenderer Renderer) : IComparable<DrawItem>
    {
        public int CompareTo(DrawItem other) => Order != other.Order ? Order.CompareTo(other.Order) : Index.CompareTo(other.Index);
    }

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly QuadBatch _batch;
    // A collected sprite as it is drawn: its corners, the window rectangle they can touch, its GPU
    // texture (null: none to draw with), whether it is drawn without blending, whether the view can see it.
    private readonly record struct Placed(Quad Quad, Rectangle Covers, Texture2D? Texture, bool Unblended, bool Seen);

    private DrawItem[] _items = new DrawItem[256];
    private Placed[] _placed = new Placed[256];
    private int _prepared;
    private int _preparedFrom;

    public SpriteRenderPass(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _batch = new QuadBatch(device);
    }

    /// <summary>Sprites drawn in the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    /// <summary>Sprites left out of the last frame because they lie outside the view.</summary>
    public int SpritesOutsideView { get; private set; }

    /// <summary>Sprites of the last frame drawn without blending.</summary>
    public int SpritesUnblended { get; private set; }

    /// <summary>Collects the visible sprites in draw order; returns how many there are (SortedAt reads them).</summary>
    public int Collect(World world)
    {
        int count = CollectVisible(world.Renderers);
        Array.Sort(_items, 0, count);
        Collected = count;
        return count;
    }

    /// <summary>How many sprites the last Collect found (0 after Release, which lets them go).</summary>
    public int Collected { get; private set; }

    /// <summary>The sprite at this place in the draw order Collect made, and its place in the world's list of renderers.</summary>
    public (int Index, SpriteRenderer Renderer) SortedAt(int i) => (_items[i].Index, _items[i].Renderer);

    /// <summary>Draws the visible sprites from place <paramref name="from"/> in the draw order up to (not including) <paramref name="to"/>.</summary>
    public void Draw(World world, in CameraView view, int from = 0, int to = int.MaxValue)
    {
        Prepare(world, view, from);
        DrawPrepared(view, from, to);
        Release();
    }

    /// <summary>
    /// Collects the visible sprites in draw order and places those from <paramref name="from"/> on
    /// once, for any number of DrawPrepared calls through this view into the current target (the
    /// rectangles of a repaint of part of the window); Release ends it.
    /// </summary>
    public void Prepare(World world, in CameraView view, int from = 0)
    {
        Collect(world);
        PlaceCollected(world, view, from);
    }

    /// <summary>Prepare for the sprites the last Collect found, the world unchanged and nothing released since.</summary>
    public void PlaceCollected(World world, in CameraView view, int from = 0)
    {
        int count = Collected;
        if (_placed.Length < count) _placed = new Placed[_items.Length];
        var viewProjection = view.ViewProjection;
        var viewport = _device.Viewport;
        for (int i = Math.Max(0, from); i < count; i++)
        {
            var renderer = _items[i].Renderer;
            var quad = QuadOf(renderer);
            if (!MayBeSeen(quad, viewProjection))
            {
                _placed[i] = new Placed(quad, Rectangle.Empty, null, false, false);
                continue;
            }
            var gpu = _textures.Get(renderer.Sprite!.Texture, out bool opaqueTexture, world.Log);
            var covers = SeenQuadOf(renderer) is { } seen ? seen.Covers(viewProjection, viewport.Width, viewport.Height) : Rectangle.Empty;
            _placed[i] = new Placed(quad, covers, gpu, opaqueTexture && renderer.DrawnColor.A >= 1f, true);
        }
        _preparedFrom = Math.Max(0, from);
        _prepared = count;
    }

    /// <summary>
    /// Draws the sprites Prepare placed from <paramref name="from"/> (not before Prepare's) up to
    /// <paramref name="to"/>; through a view with a clip, only those that can reach it.
    /// </summary>
    public void DrawPrepared(in CameraView view, int from = 0, int to = int.MaxValue)
    {
        SpritesDrawn = 0;
        SpritesOutsideView = 0;
        SpritesUnblended = 0;
        int start = Math.Max(from, _preparedFrom);
        int end = Math.Min(_prepared, to);
        if (start >= end) return;

        _batch.Begin(view);
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerStates.For(CullMode.None, view.Scissored);
        for (int i = start; i < end; i++)
        {
            ref readonly var placed = ref _placed[i];
            if (!placed.Seen)
            {
                SpritesOutsideView++;
                continue;
            }
            // In a repaint of part of the window, a sprite that cannot reach the part draws nothing there.
            if (placed.Texture is null || !view.Reaches(placed.Covers)) continue;
            WriteQuad(_items[i].Renderer, placed.Quad, _batch.Next(placed.Texture, placed.Unblended ? BlendState.Opaque : BlendState.AlphaBlend));
            SpritesDrawn++;
            if (placed.Unblended) SpritesUnblended++;
        }
        _batch.End();
    }

    /// <summary>Lets go of what Prepare collected.</summary>
    public void Release()
    {
        Array.Clear(_items, 0, Math.Max(_prepared, Collected));
        Array.Clear(_placed, 0, _prepared);
        _prepared = 0;
        Collected = 0;
        _preparedFrom = 0;
    }

    /// <summary>A sprite's corners in the world: bottom-left, top-left, top-right, bottom-right.</summary>
    internal readonly record struct Quad(Vector3 BottomLeft, Vector3 TopLeft, Vector3 TopRight, Vector3 BottomRight)
    {
        /// <summary>The window rectangle the quad can touch (ScreenBounds).</summary>
        public Rectangle Covers(XnaMatrix viewProjection, int width, int height) =>
            ScreenBounds.OfQuad(viewProjection, width, height, BottomLeft, TopLeft, TopRight, BottomRight);
    }

    /// <summary>
    /// The part of a sprite's quad that can change the picture: over the texels that show
    /// (SeenTexels) and one more each way, which linear filtering reaches; null when none can.
    /// </summary>
    internal static Quad? SeenQuadOf(SpriteRenderer renderer)
    {
        var sprite = renderer.Sprite!;
        var rect = sprite.Rect;
        var seen = SeenTexels.Of(sprite.Texture);
        int left = Math.Max(rect.X, seen.Left - 1), right = Math.Min(rect.X + rect.Width, seen.Right + 1);
        int top = Math.Max(rect.Y, seen.Top - 1), bottom = Math.Min(rect.Y + rect.Height, seen.Bottom + 1);
        if (seen.IsEmpty || right <= left || bottom <= top || rect.Width <= 0 || rect.Height <= 0) return null;
        // Shares of the sprite's rectangle, across from its left and down from its top.
        float x0 = (float)(left - rect.X) / rect.Width, x1 = (float)(right - rect.X) / rect.Width;
        float y0 = (float)(top - rect.Y) / rect.Height, y1 = (float)(bottom - rect.Y) / rect.Height;
        // A flip mirrors where the texels land; the quad's top is the texture's top.
        if (renderer.FlipX) (x0, x1) = (1f - x1, 1f - x0);
        if (!renderer.FlipY) (y0, y1) = (1f - y1, 1f - y0);
        var (min, max) = sprite.LocalRect;
        var size = max - min;
        return Corners(renderer, new Vector2(min.X + x0 * size.X, min.Y + y0 * size.Y), new Vector2(min.X + x1 * size.X, min.Y + y1 * size.Y));
    }

    internal static Quad QuadOf(SpriteRenderer renderer)
    {
        var (min, max) = renderer.Sprite!.LocalRect;
        return Corners(renderer, min, max);
    }

    // The corners of a local box of the sprite, through its transform.
    private static Quad Corners(SpriteRenderer renderer, Vector2 min, Vector2 max)
    {
        var t = renderer.Transform;
        var scale = t.WorldScale;
        var rotation = t.Rotation;
        var origin = t.Position;
        var axisX = Vector3.Transform(new Vector3(scale.X, 0f, 0f), rotation);
        var axisY = Vector3.Transform(new Vector3(0f, scale.Y, 0f), rotation);
        return new Quad(origin + axisX * min.X + axisY * min.Y, origin + axisX * min.X + axisY * max.Y,
            origin + axisX * max.X + axisY * max.Y, origin + axisX * max.X + axisY * min.Y);
    }

    /// <summary>
    /// False only when all four corners lie beyond one and the same side of the view volume (in
    /// clip space, so it holds for perspective cameras too); a quad that crosses the view counts as seen.
    /// </summary>
    public static bool MayBeSeen(Vector3 a, Vector3 b, Vector3 c, Vector3 d, XnaMatrix viewProjection) =>
        (Outside(a, viewProjection) & Outside(b, viewProjection) & Outside(c, viewProjection) & Outside(d, viewProjection)) == 0;

    private static bool MayBeSeen(in Quad q, XnaMatrix viewProjection) => MayBeSeen(q.BottomLeft, q.TopLeft, q.TopRight, q.BottomRight, viewProjection);

    // One bit per side of the view volume the point lies beyond; the framework's depth runs 0..w.
    // A corner that is not a number is taken to be inside: such a sprite is not culled by mistake.
    private static int Outside(Vector3 p, XnaMatrix m)
    {
        var clip = XnaVector4.Transform(new XnaVector4(p.X, p.Y, p.Z, 1f), m);
        int bits = 0;
        if (clip.X < -clip.W) bits |= 1;
        if (clip.X > clip.W) bits |= 2;
        if (clip.Y < -clip.W) bits |= 4;
        if (clip.Y > clip.W) bits |= 8;
        if (clip.Z < 0f) bits |= 16;
        if (clip.Z > clip.W) bits |= 32;
        return bits;
    }

    private int CollectVisible(IReadOnlyList<Renderer> renderers)
    {
        int count = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not SpriteRenderer { IsVisible: true, Sprite: not null } sprite || !(sprite.DrawnColor.A > 0f)) continue;
            if (count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[count++] = new DrawItem(sprite.SortingOrder, i, sprite);
        }
        return count;
    }

    private static void WriteQuad(SpriteRenderer renderer, in Quad quad, Span<VertexPositionColorTexture> vertices)
    {
        var sprite = renderer.Sprite!;

        // Pixel rectangles count from the image's top-left, and so do texture coordinates.
        var tex = sprite.Texture;
        var rect = sprite.Rect;
        float u0 = (float)rect.X / tex.Width, u1 = (float)(rect.X + rect.Width) / tex.Width;
        float vTop = (float)rect.Y / tex.Height, vBottom = (float)(rect.Y + rect.Height) / tex.Height;
        if (renderer.FlipX) (u0, u1) = (u1, u0);
        if (renderer.FlipY) (vTop, vBottom) = (vBottom, vTop);

        var c = renderer.DrawnColor;
        float a = Math.Clamp(c.A, 0f, 1f);
        var color = new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, a);

        vertices[0] = QuadBatch.Vertex(quad.BottomLeft, color, u0, vBottom);
        vertices[1] = QuadBatch.Vertex(quad.TopLeft, color, u0, vTop);
        vertices[2] = QuadBatch.Vertex(quad.TopRight, color, u1, vTop);
        vertices[3] = QuadBatch.Vertex(quad.BottomRight, color, u1, vBottom);
    }


    public void Dispose() => _batch.Dispose();
}
