// The window rectangles each kind of renderer draws into, worked out the way its pass places it:
// a sprite's quad from its transform (the part over the texels that show, SeenTexels), a mesh's
// local box through the world matrix the mesh pass uses (for the sphere primitive a polygon round
// its silhouette, about half that), each particle's quad facing the camera (one rectangle per
// particle: a system's particles are often spread thinly over much of the window). A renderer that draws nothing (hidden, fully
// see-through, no sprite or mesh, no live particles) covers nothing.
// Reads: the renderer, its transform and the camera view.
using Corvane.Engine.Particles;
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework;
using Vesk.Desktop.Rendering3D;
using SysVector3 = System.Numerics.Vector3;

namespace Vesk.Desktop.Rendering;

internal static class DrawnAreas
{
    /// <summary>Adds the renderer's rectangles to the thing the damage list took last.</summary>
    public static void Add(SceneDamage damage, Renderer renderer, in CameraView view, int width, int height)
    {
        if (!renderer.IsVisible) return;
        if (renderer is ParticleSystem { ParticleCount: > 0 } system)
        {
            AddParticles(damage, system, view, width, height);
            return;
        }
        if (renderer is SpriteRenderer { Sprite: not null } sprite)
        {
            // Only where its texels show: elsewhere drawing it leaves the picture as it was.
            if (sprite.DrawnColor.A > 0f && SpriteRenderPass.SeenQuadOf(sprite) is { } seen) damage.AddArea(seen.Covers(view.ViewProjection, width, height));
            return;
        }
        var bounds = new ScreenBounds(view.ViewProjection, width, height);
        if (renderer is MeshRenderer mesh && mesh.DrawnColor.A > 0f && mesh.ResolvedMesh is { } shape) AddMesh(ref bounds, mesh, shape, view);
        damage.AddArea(bounds.Rectangle);
    }

    /// <summary>Adds the corners of the mesh's box as the mesh pass places it; for the sphere primitive, a polygon round its silhouette.</summary>
    public static void AddMesh(ref ScreenBounds bounds, MeshRenderer renderer, Mesh mesh, in CameraView view)
    {
        var t = renderer.Transform;
        // The box's corners reach past a sphere's disc: about twice its area on screen.
        if (ReferenceEquals(mesh, MeshPrimitives.Sphere) && SphereOutlines.AddBounds(ref bounds, CameraMatrices.Placement(t.Position, t.Rotation, t.WorldScale), view)) return;
        var world = CameraMatrices.World(t.Position, t.Rotation, t.WorldScale);
        var local = mesh.LocalBounds;
        for (int corner = 0; corner < 8; corner++)
        {
            var p = local.Center + local.Extents * new SysVector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f);
            var w = Vector3.Transform(new Vector3(p.X, p.Y, p.Z), world);
            bounds.Add(new SysVector3(w.X, w.Y, w.Z));
        }
    }

    // Each quad reaches half its size along the camera's right and up.
    private static void AddParticles(SceneDamage damage, ParticleSystem system, in CameraView view, int width, int height)
    {
        var (right, up) = ParticleRenderPass.CameraAxes(view);
        var viewProjection = view.ViewProjection;
        var t = system.Transform;
        bool local = system.Space == ParticleSpace.Local;
        var particles = system.Particles;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            if (!(p.Size > 0f)) continue;
            var centre = local ? t.Position + SysVector3.Transform(p.Position, t.Rotation) : p.Position;
            // The pass leaves out what is not a number; so do the areas.
            if (!float.IsFinite(centre.X + centre.Y + centre.Z + p.Size)) continue;
            var dx = right * (p.Size * 0.5f);
            var dy = up * (p.Size * 0.5f);
            damage.AddArea(ScreenBounds.OfQuad(viewProjection, width, height, centre - dx - dy, centre - dx + dy, centre + dx + dy, centre + dx - dy));
        }
    }
}
