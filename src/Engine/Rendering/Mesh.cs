// Triangle mesh data: positions, normals, texture coordinates and triangle indices, in the
// object's local space. Pure data; the player uploads it to the GPU once per mesh instance.
// Reads: only the arrays it is made from.
//
// Winding: a triangle's front face is the side from which its corners (a, b, c) appear clockwise
// in the engine's left-handed axes; (b - a) x (c - a) then points out of the front face.
// Texture coordinates have (0, 0) at the top-left of the image, as texture rows are stored.
using System.Numerics;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

public sealed class Mesh : Asset
{
    private readonly Vector3[] _positions;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _uvs;
    private readonly int[] _indices;

    /// <summary>
    /// Makes a mesh; the arrays are copied so a mesh never changes after it is made (shared
    /// primitives and GPU copies rely on that). Missing normals are computed from the faces,
    /// missing texture coordinates are all (0, 0).
    /// </summary>
    public Mesh(IReadOnlyList<Vector3> positions, IReadOnlyList<int> indices, IReadOnlyList<Vector3>? normals = null, IReadOnlyList<Vector2>? uvs = null, string name = "")
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        Name = name;
        if (indices.Count % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {indices.Count} indices do not make whole triangles.", nameof(indices));
        if (normals is not null && normals.Count != positions.Count)
            throw new ArgumentException($"Mesh '{name}': {normals.Count} normals for {positions.Count} positions.", nameof(normals));
        if (uvs is not null && uvs.Count != positions.Count)
            throw new ArgumentException($"Mesh '{name}': {uvs.Count} texture coordinates for {positions.Count} positions.", nameof(uvs));
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)positions.Count)
                throw new ArgumentException($"Mesh '{name}': index {indices[i]} at {i} is outside the {positions.Count} positions.", nameof(indices));
        for (int i = 0; i < positions.Count; i++)
            if (!float.IsFinite(positions[i].X) || !float.IsFinite(positions[i].Y) || !float.IsFinite(positions[i].Z))
                throw new ArgumentException($"Mesh '{name}': position {i} is not finite.", nameof(positions));

        _positions = positions.ToArray();
        _indices = indices.ToArray();
        _uvs = uvs?.ToArray() ?? new Vector2[_positions.Length];
        _normals = normals?.ToArray() ?? FaceNormals(_positions, _indices);
        LocalBounds = BoundsOf(_positions);
    }

    public IReadOnlyList<Vector3> Positions => _positions;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uvs => _uvs;

    /// <summary>Three indices per triangle.</summary>
    public IReadOnlyList<int> Indices => _indices;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The local-space box around every position (a zero box at the origin for an empty mesh).</summary>
    public Bounds LocalBounds { get; }

    // Averaged face normals per vertex: smooth where vertices are shared, flat where they are not.
    private static Vector3[] FaceNormals(Vector3[] positions, int[] indices)
    {
        var sum = new Vector3[positions.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            sum[a] += n;
            sum[b] += n;
            sum[c] += n;
        }
        for (int i = 0; i < sum.Length; i++)
        {
            float length = sum[i].Length();
            sum[i] = length > 1e-12f ? sum[i] / length : Vector3.Zero;
        }
        return sum;
    }

    private static Bounds BoundsOf(Vector3[] positions)
    {
        if (positions.Length == 0) return new Bounds(Vector3.Zero, Vector3.Zero);
        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}
