// The built-in meshes, made in code: a unit cube, a sphere of diameter 1, a 1 x 1 ground plane
// facing up and a 1 x 1 quad facing the default camera (-Z). Each is made once and shared.
// Reads nothing.
using System.Numerics;

namespace Corvane.Engine.Rendering;

/// <summary>A built-in mesh that a scene file names by member name.</summary>
public enum MeshShape
{
    None = 0,
    Cube = 1,
    Sphere = 2,
    Plane = 3,
    Quad = 4,
}

public static class MeshPrimitives
{
    private static readonly Lazy<Mesh> CubeMesh = new(() => MakeCube());
    private static readonly Lazy<Mesh> SphereMesh = new(() => MakeSphere(32, 16));
    private static readonly Lazy<Mesh> PlaneMesh = new(() => MakeFaces("Plane", (Vector3.UnitY, Vector3.UnitZ, 0f)));
    private static readonly Lazy<Mesh> QuadMesh = new(() => MakeFaces("Quad", (-Vector3.UnitZ, Vector3.UnitY, 0f)));

    public static Mesh Cube => CubeMesh.Value;
    public static Mesh Sphere => SphereMesh.Value;
    public static Mesh Plane => PlaneMesh.Value;
    public static Mesh Quad => QuadMesh.Value;

    /// <summary>The shared mesh of a shape; null for <see cref="MeshShape.None"/> or an undefined value.</summary>
    public static Mesh? For(MeshShape shape) => shape switch
    {
        MeshShape.Cube => Cube,
        MeshShape.Sphere => Sphere,
        MeshShape.Plane => Plane,
        MeshShape.Quad => Quad,
        _ => null,
    };

    /// <summary>A sphere of diameter 1 with the given number of slices round the y axis and bands from pole to pole.</summary>
    public static Mesh MakeSphere(int segments, int rings)
    {
        if (segments < 3 || rings < 2) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments and 2 rings.");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        // The seam column is doubled so texture coordinates can run from 0 to 1 round the sphere.
        for (int j = 0; j <= rings; j++)
        {
            float theta = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float phi = 2f * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                positions.Add(n * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((float)i / segments, (float)j / rings));
            }
        }
        var indices = new List<int>();
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int topLeft = j * row + i, topRight = topLeft + 1, bottomLeft = topLeft + row, bottomRight = bottomLeft + 1;
                // The bands at the poles have one corner collapsed; skip the triangle that has no area.
                if (j > 0) indices.AddRange([topLeft, topRight, bottomRight]);
                if (j < rings - 1) indices.AddRange([topLeft, bottomRight, bottomLeft]);
            }
        return new Mesh(positions, indices, normals, uvs, "Sphere");
    }

    private static Mesh MakeCube() => MakeFaces("Cube",
        (-Vector3.UnitZ, Vector3.UnitY, 0.5f),
        (Vector3.UnitZ, Vector3.UnitY, 0.5f),
        (-Vector3.UnitX, Vector3.UnitY, 0.5f),
        (Vector3.UnitX, Vector3.UnitY, 0.5f),
        (Vector3.UnitY, Vector3.UnitZ, 0.5f),
        (-Vector3.UnitY, -Vector3.UnitZ, 0.5f));

    // Square faces of side 1, each given by its outward normal, the direction that is "up" on it
    // as seen from outside, and its distance from the origin. Four vertices a face, so the
    // normals stay flat and each face carries the whole texture.
    private static Mesh MakeFaces(string name, params (Vector3 Normal, Vector3 Up, float Distance)[] faces)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (normal, up, distance) in faces)
        {
            // Seen from outside one looks along -normal; in left-handed axes right = up x forward.
            var right = Vector3.Cross(up, -normal) * 0.5f;
            var upHalf = up * 0.5f;
            var centre = normal * distance;
            int first = positions.Count;
            positions.AddRange([centre - right - upHalf, centre - right + upHalf, centre + right + upHalf, centre + right - upHalf]);
            normals.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([new Vector2(0f, 1f), new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f)]);
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new Mesh(positions, indices, normals, uvs, name);
    }
}
