// The soft outline of a sphere mesh, drawn instead of its hard edge: the sphere is drawn half a
// pixel smaller, then a ring along its true silhouette as the camera sees it (a scale that differs
// between axes squashes sphere and silhouette alike) covers the pixels the silhouette crosses with
// the sphere's surface, fading from opaque half a pixel inside it to nothing half a pixel outside:
// about the share of each pixel the sphere covers. Rasterised alone, a mesh's outline steps from
// pixel to pixel; so a window without multisampling still gets smooth round edges, for a few
// dozen to a few hundred thin triangles, where drawing the scene into a multisampled picture and
// averaging it cost as much again as the frame. Inside the fade the ring reaches a little further
// in, opaque, over the sliver between the mesh's flat faces and the round silhouette (a hundredth
// of the radius at most), which the depth test keeps off the sphere itself. Only spheres have it,
// because their silhouette is known exactly; the mesh pass draws it just after the sphere, with
// the same effect (texture, tint and light), so the ring carries the surface's normals and
// texture coordinates. A frame's rings go to the GPU together, once: a repaint of part of the
// window draws the scene once per damaged rectangle, and a small upload for each ring in each of
// those made the software rasteriser wait for its queue every time.
// Reads: the spheres' world matrices, the camera view and the viewport's size.
using System.Numerics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Xna = Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering3D;

internal sealed class SphereOutlines : IDisposable
{
    /// <summary>
    /// Pieces of a ring at most and at least: as many as keep its corners within a fifth of a
    /// pixel of the silhouette (up to a radius of 400 px), so a far asteroid costs a few dozen triangles.
    /// </summary>
    public const int MostSegments = 112, FewestSegments = 12;

    // How far the middle of a piece may lie inside the silhouette, in pixels.
    private const float Sag = 0.2f;

    /// <summary>Below this radius in pixels a sphere is drawn as it is, without the ring.</summary>
    public const float SmallestRadius = 2f;

    // How far inside the silhouette the mesh's flat faces may lie, as a share of its radius (the
    // primitive's 32 slices and 16 bands: 1 - cos²(π / 32), and a little more).
    private const float FacetDepth = 0.011f;

    // The sphere primitive's radius in its own space (a sphere of diameter 1).
    private const float Radius = 0.5f;

    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex : IVertexType
    {
        public Xna.Vector3 Position;
        public Xna.Vector3 Normal;
        public Xna.Color Color;
        public Xna.Vector2 TextureCoordinate;

        public static readonly VertexDeclaration Declaration = new(
            new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
            new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
            new VertexElement(24, VertexElementFormat.Color, VertexElementUsage.Color, 0),
            new VertexElement(28, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0));

        readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
    }

    private static readonly short[] Indices = MakeIndices();

    private readonly GraphicsDevice _device;
    private Vertex[] _vertices = new Vertex[(MostSegments + 1) * 3 * 4];
    private int[] _starts = new int[16];
    private int[] _pieces = new int[16];
    private int _rings, _used;
    private DynamicVertexBuffer? _gpuVertices;
    private IndexBuffer? _gpuIndices;

    public SphereOutlines(GraphicsDevice device) => _device = device;

    /// <summary>Starts a new set of rings.</summary>
    public void Clear() => _rings = _used = 0;

    /// <summary>
    /// Lays a ring along the silhouette of a sphere placed by <paramref name="world"/>: its number
    /// for Draw, or -1 when there is none to draw (the camera inside it, a flat or broken matrix, a
    /// silhouette behind the camera, a sphere under SmallestRadius). <paramref name="shrink"/> is
    /// the scale that draws the sphere itself half a pixel smaller (1 without a ring).
    /// </summary>
    public int Add(in Matrix4x4 world, in CameraView camera, int width, int height, out float shrink)
    {
        shrink = 1f;
        if (_starts.Length == _rings)
        {
            Array.Resize(ref _starts, _rings * 2);
            Array.Resize(ref _pieces, _rings * 2);
        }
        if (!Lay(world, camera, width, height, out int pieces, out float smallest) || !(smallest >= SmallestRadius)) return -1;
        shrink = 1f - 0.5f / smallest;
        _starts[_rings] = _used;
        _pieces[_rings] = pieces;
        _used += (pieces + 1) * 3;
        return _rings++;
    }

    /// <summary>
    /// Adds to <paramref name="bounds"/> the window area of the sphere placed by
    /// <paramref name="world"/> (a polygon round its silhouette, whose sides touch it); false, with
    /// nothing added, when the silhouette is not known (the camera inside it, a flat matrix).
    /// </summary>
    public static bool AddBounds(ref ScreenBounds bounds, in Matrix4x4 world, in CameraView camera)
    {
        const int corners = 16;
        if (!Silhouette(world, camera, out _, out _, out var centre, out float radius, out var side, out var up)) return false;
        float reach = radius / MathF.Cos(MathF.PI / corners);
        for (int k = 0; k < corners; k++)
        {
            float turn = MathF.Tau * k / corners;
            bounds.Add(Vector3.Transform(centre + (side * MathF.Cos(turn) + up * MathF.Sin(turn)) * reach, world));
        }
        return true;
    }

    // The circle along which the lines of sight touch the sphere, in its own space: its middle and
    // radius, its axis (towards the camera) and two directions across it. For an orthographic
    // camera it is the sphere's great circle facing the camera.
    private static bool Silhouette(in Matrix4x4 world, in CameraView camera, out Matrix4x4 toLocal, out Vector3 axis, out Vector3 centre, out float radius, out Vector3 side, out Vector3 up)
    {
        centre = side = up = axis = default;
        radius = 0f;
        if (!Matrix4x4.Invert(world, out toLocal)) return false;
        var cameraToWorld = Xna.Matrix.Invert(camera.View);
        if (camera.Projection.M34 == 0f)
        {
            var forward = Xna.Vector3.TransformNormal(-Xna.Vector3.UnitZ, cameraToWorld);
            axis = -Vector3.TransformNormal(new Vector3(forward.X, forward.Y, forward.Z), toLocal);
            float length = axis.Length();
            if (!(length > 1e-9f) || !float.IsFinite(length)) return false;
            axis /= length;
            radius = Radius;
        }
        else
        {
            var eyeWorld = cameraToWorld.Translation;
            var eye = Vector3.Transform(new Vector3(eyeWorld.X, eyeWorld.Y, eyeWorld.Z), toLocal);
            float distance = eye.Length();
            if (!(distance > Radius * 1.001f) || !float.IsFinite(distance)) return false;
            axis = eye / distance;
            // Where the lines from the eye touch the sphere: a circle nearer the eye than the middle.
            centre = axis * (Radius * Radius / distance);
            radius = Radius * MathF.Sqrt(distance * distance - Radius * Radius) / distance;
        }
        side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        up = Vector3.Cross(axis, side);
        return true;
    }

    // Writes one ring's vertices from _used on, in <paramref name="pieces"/> pieces; <paramref name="smallest"/> is its least radius in pixels.
    private bool Lay(in Matrix4x4 world, in CameraView camera, int width, int height, out int pieces, out float smallest)
    {
        smallest = float.MaxValue;
        pieces = 0;
        if (!Silhouette(world, camera, out var toLocal, out var axis, out var centre, out float radius, out var side, out var up)) return false;
        var normals = Matrix4x4.Transpose(toLocal);
        var viewProjection = camera.ViewProjection;

        // A piece of angle a lies up to r (1 - cos(a / 2)), about r a² / 8, inside a circle of radius r.
        float largest = 0f;
        for (int q = 0; q < 4; q++)
        {
            var outwards = q switch { 0 => side, 1 => up, 2 => -side, _ => -up };
            if (!PixelsPerUnit(viewProjection, Vector3.Transform(centre + outwards * radius, world), Vector3.TransformNormal(outwards, world), width, height, out float scale)) return false;
            largest = MathF.Max(largest, radius * scale);
        }
        pieces = Math.Clamp((int)MathF.Ceiling(MathF.PI * MathF.Sqrt(largest / (2f * Sag))), FewestSegments, MostSegments);
        int first = _used;
        if (_vertices.Length < first + (pieces + 1) * 3) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, first + (pieces + 1) * 3));

        float lastU = 0f;
        for (int k = 0; k <= pieces; k++)
        {
            float turn = MathF.Tau * k / pieces;
            var outwards = side * MathF.Cos(turn) + up * MathF.Sin(turn);
            var local = centre + outwards * radius;
            var at = Vector3.Transform(local, world);
            var across = Vector3.TransformNormal(outwards, world);
            // Half a pixel either side of the silhouette, measured on the screen where the point lies.
            if (!PixelsPerUnit(viewProjection, at, across, width, height, out float pixels)) return false;
            var half = across * (0.5f / pixels);
            var facets = across * (FacetDepth * radius);
            smallest = MathF.Min(smallest, radius * pixels);
            // The ring shows the surface as the pixel half a pixel inside the edge sees it: at a
            // sphere of radius r px there the surface has turned by asin(sqrt(1 / r)) towards the
            // camera from the silhouette, where it faces sideways (into a light behind the sphere,
            // which would give a dark sphere a bright rim).
            float towards = MathF.Sqrt(MathF.Min(1f, 1f / (radius * pixels)));
            var surface = Vector3.Normalize(local / Radius * MathF.Sqrt(1f - towards * towards) + axis * towards);
            var normal = Vector3.Normalize(Vector3.TransformNormal(surface, normals));
            // The primitive's mapping: u round the y axis from +x towards +z, v from the top pole down.
            float u = MathF.Atan2(surface.Z, surface.X) / MathF.Tau;
            if (u < 0f) u += 1f;
            // Round the ring u runs on without jumping back at the seam; the texture wraps.
            if (k > 0) u += MathF.Round(lastU - u);
            lastU = u;
            float v = MathF.Acos(Math.Clamp(surface.Y, -1f, 1f)) / MathF.PI;
            var texture = new Xna.Vector2(u, v);
            _vertices[first + 3 * k] = new Vertex { Position = ToXna(at - half - facets), Normal = ToXna(normal), Color = Xna.Color.White, TextureCoordinate = texture };
            _vertices[first + 3 * k + 1] = new Vertex { Position = ToXna(at - half), Normal = ToXna(normal), Color = Xna.Color.White, TextureCoordinate = texture };
            _vertices[first + 3 * k + 2] = new Vertex { Position = ToXna(at + half), Normal = ToXna(normal), Color = Xna.Color.Transparent, TextureCoordinate = texture };
        }
        return true;
    }

    /// <summary>Sends the rings laid since Clear to the GPU.</summary>
    public void Upload()
    {
        if (_rings == 0) return;
        if (_gpuVertices is null || _gpuVertices.VertexCount < _used)
        {
            _gpuVertices?.Dispose();
            _gpuVertices = new DynamicVertexBuffer(_device, Vertex.Declaration, _vertices.Length, BufferUsage.WriteOnly);
        }
        _gpuVertices.SetData(_vertices, 0, _used, SetDataOptions.Discard);
        if (_gpuIndices is null)
        {
            _gpuIndices = new IndexBuffer(_device, IndexElementSize.SixteenBits, Indices.Length, BufferUsage.WriteOnly);
            _gpuIndices.SetData(Indices);
        }
    }

    /// <summary>Draws an uploaded ring with the effect as it is applied (vertex colours on: they carry the fade, premultiplied).</summary>
    public void Draw(int ring)
    {
        _device.SetVertexBuffer(_gpuVertices);
        _device.Indices = _gpuIndices;
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, _starts[ring], 0, _pieces[ring] * 4);
    }

    public void Dispose()
    {
        _gpuVertices?.Dispose();
        _gpuIndices?.Dispose();
        _gpuVertices = null;
        _gpuIndices = null;
    }

    // How many window pixels one unit along <paramref name="direction"/> moves the point at <paramref name="at"/>.
    private static bool PixelsPerUnit(in Xna.Matrix viewProjection, Vector3 at, Vector3 direction, int width, int height, out float pixels)
    {
        const float step = 1e-3f;
        pixels = 0f;
        if (!Screen(viewProjection, at, width, height, out var a) || !Screen(viewProjection, at + direction * step, width, height, out var b)) return false;
        pixels = Vector2.Distance(a, b) / step;
        return pixels > 1e-6f && float.IsFinite(pixels);
    }

    private static bool Screen(in Xna.Matrix viewProjection, Vector3 p, int width, int height, out Vector2 pixel)
    {
        var clip = Xna.Vector4.Transform(new Xna.Vector4(p.X, p.Y, p.Z, 1f), viewProjection);
        pixel = default;
        if (!(clip.W > 1e-6f)) return false;
        pixel = new Vector2((clip.X / clip.W + 1f) * 0.5f * width, (1f - clip.Y / clip.W) * 0.5f * height);
        return true;
    }

    // Two bands of quads round the ring: the opaque inner one and the fade.
    private static short[] MakeIndices()
    {
        var indices = new short[MostSegments * 12];
        int n = 0;
        for (int k = 0; k < MostSegments; k++)
            for (int band = 0; band < 2; band++)
            {
                short a = (short)(3 * k + band), b = (short)(a + 1), c = (short)(a + 4), d = (short)(a + 3);
                indices[n++] = a;
                indices[n++] = b;
                indices[n++] = c;
                indices[n++] = a;
                indices[n++] = c;
                indices[n++] = d;
            }
        return indices;
    }

    private static Xna.Vector3 ToXna(Vector3 v) => CameraMatrices.ToXna(v);
}
