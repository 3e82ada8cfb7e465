// Draws the live particles of every visible particle system through a camera: systems in sorting
// order (creation order within an order), each particle a quad of its size facing the camera at
// its world position, tinted by its colour times the system's material "_Color", with the
// system's texture or a soft dot. Blending is
// the premultiplied kind, as for sprites: an alpha particle covers by its alpha, an additive one
// has its alpha written as 0 so it only adds its light; both share one blend state, so systems of
// either mode batch together while they share a texture. Particles test depth (meshes in front
// hide them) but do not write it; through a view that says no depth is in use they test nothing. Through a view with a clip (a repaint of part of the window) a
// particle that cannot reach it is left out. A steady frame allocates nothing.
// Reads: the world's particle systems, their particles and poses, the view's camera axes, the
// engine textures through the GPU texture cache.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Particles;
using Microsoft.Xna.Framework.Graphics;
using Texture = Corvane.Engine.Rendering.Texture;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Vesk.Desktop.Rendering;

internal sealed class ParticleRenderPass : IDisposable
{
    /// <summary>Particles one draw call takes at most.</summary>
    public const int QuadsPerBatch = QuadBatch.QuadsPerBatch;

    /// <summary>What a particle system without a texture draws: a white disc that fades to its rim.</summary>
    public static readonly Texture SoftDot = MakeSoftDot(32);

    private readonly GraphicsDevice _device;
    private readonly GpuTextures _textures;
    private readonly QuadBatch _batch;
    private ParticleSystem[] _visible = new ParticleSystem[16];

    public ParticleRenderPass(GraphicsDevice device, GpuTextures textures)
    {
        _device = device;
        _textures = textures;
        _batch = new QuadBatch(device);
    }

    /// <summary>Particles drawn in the last frame.</summary>
    public int ParticlesDrawn { get; private set; }

    /// <summary>Draw calls issued in the last frame.</summary>
    public int DrawCalls => _batch.DrawCalls;

    public void Draw(World world, in CameraView view)
    {
        ParticlesDrawn = 0;
        int count = CollectVisible(world.ComponentsOfKind<ParticleSystem>());
        if (count == 0) return;

        var (right, up) = CameraAxes(view);

        _batch.Begin(view);
        // Without meshes in the frame every pixel's depth is the far plane's, and the test passes anyway.
        _device.DepthStencilState = view.DepthUnused ? DepthStencilState.None : DepthStencilState.DepthRead;
        _device.RasterizerState = RasterizerStates.For(CullMode.None, view.Scissored);

        for (int s = 0; s < count; s++)
        {
            var system = _visible[s];
            var gpu = _textures.Get(system.Texture ?? SoftDot, world.Log);
            if (gpu is null) continue;
            WriteSystem(system, gpu, view, right, up);
        }
        _batch.End();
        Array.Clear(_visible, 0, count);
    }

    /// <summary>
    /// The camera's own right and up in world space, along which particle quads lie: the columns
    /// of the view's turning part (the z mirror of the view leaves x and y alone).
    /// </summary>
    public static (Vector3 Right, Vector3 Up) CameraAxes(in CameraView view)
    {
        var v = view.View;
        return (new Vector3(v.M11, v.M21, v.M31), new Vector3(v.M12, v.M22, v.M32));
    }

    private int CollectVisible(IReadOnlyList<ParticleSystem> systems)
    {
        int count = 0;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (!system.IsVisible || system.ParticleCount == 0) continue;
            if (count == _visible.Length) Array.Resize(ref _visible, _visible.Length * 2);
            // Insertion in sorting order; equal orders keep creation order.
            int j = count - 1;
            while (j >= 0 && _visible[j].SortingOrder > system.SortingOrder)
            {
                _visible[j + 1] = _visible[j];
                j--;
            }
            _visible[j + 1] = system;
            count++;
        }
        return count;
    }

    private void WriteSystem(ParticleSystem system, Texture2D texture, in CameraView view, Vector3 right, Vector3 up)
    {
        var viewProjection = view.ViewProjection;
        var viewport = _device.Viewport;
        var t = system.Transform;
        bool local = system.Space == ParticleSpace.Local;
        var origin = local ? t.Position : Vector3.Zero;
        var rotation = local ? t.Rotation : Quaternion.Identity;
        bool additive = system.Blend == ParticleBlend.Additive;
        var tint = system.MaterialTint;
        var particles = system.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var c = p.Color * tint;
            float a = Math.Clamp(c.A, 0f, 1f);
            if (!(p.Size > 0f) || !(a > 0f)) continue;
            var centre = local ? origin + Vector3.Transform(p.Position, rotation) : p.Position;
            if (!float.IsFinite(centre.X + centre.Y + centre.Z + p.Size)) continue;

            var color = new XnaColor(Math.Clamp(c.R, 0f, 1f) * a, Math.Clamp(c.G, 0f, 1f) * a, Math.Clamp(c.B, 0f, 1f) * a, additive ? 0f : a);
            var dx = right * (p.Size * 0.5f);
            var dy = up * (p.Size * 0.5f);
            // In a repaint of part of the window, a particle that cannot reach the part draws nothing there.
            if (!view.Clip.IsEmpty && !view.Reaches(ScreenBounds.OfQuad(viewProjection, viewport.Width, viewport.Height, centre - dx - dy, centre - dx + dy, centre + dx + dy, centre + dx - dy))) continue;
            var vertices = _batch.Next(texture, BlendState.AlphaBlend);
            // Texture rows count from the image's top, so the top of the quad takes v = 0.
            vertices[0] = QuadBatch.Vertex(centre - dx - dy, color, 0f, 1f);
            vertices[1] = QuadBatch.Vertex(centre - dx + dy, color, 0f, 0f);
            vertices[2] = QuadBatch.Vertex(centre + dx + dy, color, 1f, 0f);
            vertices[3] = QuadBatch.Vertex(centre + dx - dy, color, 1f, 1f);
            ParticlesDrawn++;
        }
    }


    private static Texture MakeSoftDot(int side)
    {
        var texture = new Texture(side, side) { Name = "soft particle dot" };
        float centre = (side - 1) * 0.5f;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
            {
                float r = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre)) / (side * 0.5f);
                float edge = Math.Clamp(1f - r, 0f, 1f);
                // Smooth fall-off: full in the middle, no hard rim.
                float alpha = edge * edge * (3f - 2f * edge);
                texture.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(alpha * 255f)));
            }
        return texture;
    }

    public void Dispose() => _batch.Dispose();
}
