// Draws the scene's mesh renderers through the main camera with depth testing, lit by the scene's
// light source (from its position towards each mesh's centre) or, without one, by a fixed
// directional key light and a soft fill, in sorting order (lower first, creation order within an order). Meshes
// that are see-through (tint alpha below 1) test depth but do not write it, so what lies behind
// and is drawn later still shows. Textures are premultiplied on upload, as for sprites, and the
// effect premultiplies the colour, so blending is the premultiplied kind. In a window without
// multisampling a sphere is drawn half a pixel smaller with a soft outline (SphereOutlines) right after it.
// Through a repainted rectangle (a scissored view) only the meshes whose window rectangle meets it are drawn.
// Reads: the world's renderers and their tints (colour times material "_Color"), its first running light source, the camera's matrices, the engine textures through the GPU
// texture cache.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Xna = Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering3D;

internal sealed class MeshPass : IDisposable
{
    // Light from above, left and behind the viewer of a default camera, going into the scene (+Z).
    public static readonly Vector3 KeyLightDirection = Vector3.Normalize(new Vector3(0.45f, -0.7f, 0.55f));
    private static readonly Vector3 FillLightDirection = Vector3.Normalize(new Vector3(-0.6f, 0.2f, 0.4f));

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly BasicEffect _effect;
    private readonly MeshBuffers _buffers;
    private readonly List<MeshRenderer> _visible = new();
    private readonly SphereOutlines _outlines;
    // The visible meshes' placements and rings, kept for the next call: a repaint in part draws
    // the same meshes once for each damaged rectangle, and the rings are laid and uploaded once.
    private Matrix4x4[] _placements = new Matrix4x4[16];
    private Mesh?[] _meshes = new Mesh?[16];
    private int[] _rings = new int[16];
    private float[] _shrinks = new float[16];
    private Xna.Rectangle[] _areas = new Xna.Rectangle[16];
    private int _laidFor = -1;
    private Xna.Matrix _laidView;
    private (int Width, int Height) _laidViewport;

    private static readonly Xna.Vector3 FixedAmbient = new(0.38f, 0.40f, 0.45f);
    private static readonly Xna.Vector3 FixedKeyColour = new(0.85f, 0.82f, 0.75f);

    public MeshPass(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _buffers = new MeshBuffers(device);
        _outlines = new SphereOutlines(device);
        _effect = new BasicEffect(device) { PreferPerPixelLighting = true };
        _effect.DirectionalLight0.Enabled = true;
        _effect.DirectionalLight0.SpecularColor = new Xna.Vector3(0.25f, 0.25f, 0.25f);
        _effect.DirectionalLight1.Direction = CameraMatrices.ToXna(FillLightDirection);
        _effect.DirectionalLight1.DiffuseColor = new Xna.Vector3(0.18f, 0.22f, 0.3f);
        _effect.DirectionalLight1.SpecularColor = Xna.Vector3.Zero;
        _effect.DirectionalLight2.Enabled = false;
        _effect.SpecularPower = 24f;
    }

    /// <summary>How many meshes the last frame drew.</summary>
    public int LastDrawCount { get; private set; }

    /// <summary>How many meshes have a copy on the GPU.</summary>
    public int BufferedMeshes => _buffers.Count;

    /// <summary>Whether the pass draws this renderer.</summary>
    private static bool Draws(MeshRenderer m) => m.IsVisible && m.DrawnColor.A > 0f && m.ResolvedMesh is not null;

    /// <summary>Whether the pass draws anything in this world (only meshes write depth).</summary>
    public static bool DrawsAny(World world)
    {
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer m && Draws(m)) return true;
        return false;
    }

    public void Draw(World world, in CameraView view)
    {
        _visible.Clear();
        // An index loop: enumerating the read-only list would allocate every frame.
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
            if (renderers[i] is MeshRenderer m && Draws(m)) _visible.Add(m);
        LastDrawCount = 0;
        if (_visible.Count == 0)
        {
            _buffers.EndFrame();
            return;
        }
        SortStable();

        _effect.View = view.View;
        _effect.Projection = view.Projection;
        var light = FirstRunning(world.ComponentsOfKind<LightSource>());
        UseLight(light);
        _device.BlendState = BlendState.AlphaBlend;
        _device.SamplerStates[0] = SamplerState.LinearWrap;
        LayOutlines(view);

        for (int i = 0; i < _visible.Count; i++)
        {
            var m = _visible[i];
            // Outside the rectangle repainted it would draw nothing: the same window rectangles tell the damage.
            if (!view.Reaches(_areas[i])) continue;
            if (_buffers.For(m.ResolvedMesh!) is not { } buffers) continue;
            var t = m.Transform;
            int ring = _rings[i];
            _effect.World = CameraMatrices.ToXna(ring >= 0 ? Matrix4x4.CreateScale(_shrinks[i]) * _placements[i] : _placements[i]);
            _effect.VertexColorEnabled = false;
            if (light is not null && m.Lit) _effect.DirectionalLight0.Direction = CameraMatrices.ToXna(DirectionFrom(light.Transform.Position, t.Position));
            var tint = m.DrawnColor;
            float alpha = Math.Clamp(tint.A, 0f, 1f);
            // The effect premultiplies its colour by Alpha itself.
            _effect.DiffuseColor = new Xna.Vector3(Math.Clamp(tint.R, 0f, 1f), Math.Clamp(tint.G, 0f, 1f), Math.Clamp(tint.B, 0f, 1f));
            _effect.Alpha = alpha;
            _effect.LightingEnabled = m.Lit;
            _device.RasterizerState = RasterizerStates.For(CullFor(m.Faces), view.Scissored);
            _device.DepthStencilState = alpha < 1f ? DepthStencilState.DepthRead : DepthStencilState.Default;
            var texture = m.Texture is null ? null : _textures.Get(m.Texture, world.Log);
            _effect.TextureEnabled = texture is not null;
            _effect.Texture = texture;
            _device.SetVertexBuffer(buffers.Vertices);
            _device.Indices = buffers.Indices;
            var passes = _effect.CurrentTechnique.Passes;
            for (int p = 0; p < passes.Count; p++)
            {
                passes[p].Apply();
                _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, buffers.Indices.IndexCount / 3);
            }
            if (ring >= 0) DrawOutline(ring, view.Scissored);
            LastDrawCount++;
        }
        _device.SetVertexBuffer(null);
        _device.Indices = null;
        _buffers.EndFrame();
    }

    // The ring lies in world space and fades through its vertex colours; it tests depth (what is in
    // front of the sphere hides it) but does not write it, as a see-through mesh.
    private void DrawOutline(int ring, bool scissored)
    {
        _effect.World = Xna.Matrix.Identity;
        _effect.VertexColorEnabled = true;
        _device.DepthStencilState = DepthStencilState.DepthRead;
        _device.RasterizerState = RasterizerStates.For(CullMode.None, scissored);
        var passes = _effect.CurrentTechnique.Passes;
        for (int p = 0; p < passes.Count; p++)
        {
            passes[p].Apply();
            _outlines.Draw(ring);
        }
    }

    // Each visible mesh's placement and window rectangle, and for a sphere in a window without multisampling (a
    // multisampled one smooths edges itself; the kept picture has the window's samples) its ring;
    // laid again only when a placement, a mesh or the view differs from the last call's.
    private void LayOutlines(in CameraView view)
    {
        int count = _visible.Count;
        if (_placements.Length < count)
        {
            int size = Math.Max(count, _placements.Length * 2);
            Array.Resize(ref _placements, size);
            Array.Resize(ref _meshes, size);
            Array.Resize(ref _rings, size);
            Array.Resize(ref _shrinks, size);
            Array.Resize(ref _areas, size);
        }
        var viewport = _device.Viewport;
        bool same = _laidFor == count && _laidView == view.ViewProjection && _laidViewport == (viewport.Width, viewport.Height);
        for (int i = 0; i < count; i++)
        {
            var m = _visible[i];
            var t = m.Transform;
            var placement = CameraMatrices.Placement(t.Position, t.Rotation, t.WorldScale);
            if (placement != _placements[i] || !ReferenceEquals(m.ResolvedMesh, _meshes[i])) same = false;
            _placements[i] = placement;
            _meshes[i] = m.ResolvedMesh;
        }
        // Meshes of a scene gone are not kept alive here.
        Array.Clear(_meshes, count, _meshes.Length - count);
        if (same) return;
        for (int i = 0; i < count; i++)
        {
            var bounds = new ScreenBounds(view.ViewProjection, viewport.Width, viewport.Height);
            DrawnAreas.AddMesh(ref bounds, _visible[i], _meshes[i]!, view);
            _areas[i] = bounds.Rectangle;
        }
        bool outlines = _device.PresentationParameters.MultiSampleCount == 0;
        _outlines.Clear();
        for (int i = 0; i < count; i++)
        {
            _shrinks[i] = 1f;
            _rings[i] = outlines && ReferenceEquals(_meshes[i], MeshPrimitives.Sphere) ? _outlines.Add(_placements[i], view, viewport.Width, viewport.Height, out _shrinks[i]) : -1;
        }
        _outlines.Upload();
        _laidFor = count;
        _laidView = view.ViewProjection;
        _laidViewport = (viewport.Width, viewport.Height);
    }

    private static LightSource? FirstRunning(IReadOnlyList<LightSource> lights)
    {
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsRunning) return lights[i];
        return null;
    }

    // The scene's light replaces the fixed pair: its colour on the key light, its ambient, no fill
    // (a sun's far side is dark but for the ambient).
    private void UseLight(LightSource? light)
    {
        if (light is null)
        {
            _effect.AmbientLightColor = FixedAmbient;
            _effect.DirectionalLight0.Direction = CameraMatrices.ToXna(KeyLightDirection);
            _effect.DirectionalLight0.DiffuseColor = FixedKeyColour;
            _effect.DirectionalLight1.Enabled = true;
            return;
        }
        _effect.AmbientLightColor = Rgb(light.Ambient);
        _effect.DirectionalLight0.DiffuseColor = Rgb(light.Color);
        _effect.DirectionalLight1.Enabled = false;
    }

    /// <summary>The direction light travels from a source to a mesh's centre; straight ahead (+Z) where they meet.</summary>
    public static Vector3 DirectionFrom(Vector3 source, Vector3 mesh)
    {
        var d = mesh - source;
        float length = d.Length();
        return length > 1e-5f && float.IsFinite(length) ? d / length : Vector3.UnitZ;
    }

    private static Xna.Vector3 Rgb(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f));

    // Front faces wind clockwise on screen (see Mesh), which is what the framework keeps by default.
    private static CullMode CullFor(MeshFaces faces) => faces switch
    {
        MeshFaces.Inside => CullMode.CullClockwiseFace,
        MeshFaces.Both => CullMode.None,
        _ => CullMode.CullCounterClockwiseFace,
    };

    // Insertion sort: stable (equal orders keep creation order), allocates nothing, and costs
    // one pass over the usual, already sorted list.
    private void SortStable()
    {
        for (int i = 1; i < _visible.Count; i++)
        {
            var item = _visible[i];
            int j = i - 1;
            while (j >= 0 && _visible[j].SortingOrder > item.SortingOrder)
            {
                _visible[j + 1] = _visible[j];
                j--;
            }
            _visible[j + 1] = item;
        }
    }

    public void Dispose()
    {
        _effect.Dispose();
        _buffers.Dispose();
        _outlines.Dispose();
    }
}
