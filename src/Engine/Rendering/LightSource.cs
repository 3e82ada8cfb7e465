// A light at a point for the lit meshes: each is lit from this object's position towards its own
// centre (a sun among its planets lights every planet's near side), in Color, over Ambient on
// every side. The first running one the world lists counts; a scene without one keeps the mesh
// drawing's fixed key and fill lights.
// Reads: its transform.
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

[IndexedKind]
public sealed class LightSource : Component
{
    public Color Color = Color.White;

    /// <summary>The light that reaches every side, the far one too: how dark a night side is.</summary>
    public Color Ambient = new(0.06f, 0.07f, 0.1f, 1f);
}
