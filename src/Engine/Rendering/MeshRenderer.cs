// Draws a triangle mesh at its object's transform: either a mesh made in code or one of the
// built-in shapes that a scene file names, tinted by its colour times its material's "_Color",
// optionally textured and lit.
// Reads: its transform and material.
using System.Numerics;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

/// <summary>Which side of a mesh's triangles is drawn.</summary>
public enum MeshFaces
{
    /// <summary>The front faces (the outside of a closed shape).</summary>
    Outside = 0,

    /// <summary>The back faces only: the inside of a closed shape, as for a sky dome seen from within.</summary>
    Inside = 1,

    Both = 2,
}

public sealed class MeshRenderer : Renderer
{
    /// <summary>The built-in shape drawn while <see cref="Mesh"/> is not set.</summary>
    public MeshShape Shape = MeshShape.Cube;

    /// <summary>A mesh made in code; takes the place of <see cref="Shape"/> when set.</summary>
    public Mesh? Mesh;

    public Color Color = Color.White;

    /// <summary>An image over the mesh's texture coordinates, multiplied by <see cref="Color"/>.</summary>
    public Texture? Texture;

    /// <summary>Whether the scene's light shades the mesh; an unlit mesh shows its colour flat (sky domes, glow).</summary>
    public bool Lit = true;

    public MeshFaces Faces = MeshFaces.Outside;

    /// <summary>The tint drawn: <see cref="Color"/> times the material's "_Color".</summary>
    public Color DrawnColor => Color * MaterialTint;

    protected internal override void CollectAssetsInUse(ISet<Asset> inUse)
    {
        base.CollectAssetsInUse(inUse);
        if (Texture is not null) inUse.Add(Texture);
    }

    /// <summary>What is drawn: the mesh, else the shape's shared mesh, else nothing.</summary>
    public Mesh? ResolvedMesh => Mesh ?? MeshPrimitives.For(Shape);

    public override Bounds WorldBounds
    {
        get
        {
            var t = Transform;
            var mesh = ResolvedMesh;
            if (mesh is null) return new Bounds(t.Position, Vector3.Zero);
            var local = mesh.LocalBounds;
            Bounds? world = null;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = local.Center + local.Extents * new Vector3((corner & 1) == 0 ? -1f : 1f, (corner & 2) == 0 ? -1f : 1f, (corner & 4) == 0 ? -1f : 1f);
                var w = t.TransformPoint(p);
                world = world is { } b ? b.Encapsulate(w) : new Bounds(w, Vector3.Zero);
            }
            return world!.Value;
        }
    }
}
