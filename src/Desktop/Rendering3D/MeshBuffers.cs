// GPU copies of meshes: one vertex and index buffer pair per mesh, made on first use. Meshes
// never change after they are made, so a copy never goes stale.
// Reads: the mesh data of the engine.
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering3D;

public sealed class MeshBuffers : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly Dictionary<Mesh, (VertexBuffer Vertices, IndexBuffer Indices)> _buffers = new(ReferenceEqualityComparer.Instance);

    public MeshBuffers(GraphicsDevice device) => _device = device;

    public int Count => _buffers.Count;

    /// <summary>The buffers of a mesh; none for a mesh without triangles.</summary>
    public (VertexBuffer Vertices, IndexBuffer Indices)? For(Mesh mesh)
    {
        if (mesh.TriangleCount == 0) return null;
        if (_buffers.TryGetValue(mesh, out var found)) return found;
        var vertices = new VertexPositionNormalTexture[mesh.VertexCount];
        for (int i = 0; i < vertices.Length; i++)
        {
            var p = mesh.Positions[i];
            var n = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            vertices[i] = new VertexPositionNormalTexture(new Xna.Vector3(p.X, p.Y, p.Z), new Xna.Vector3(n.X, n.Y, n.Z), new Xna.Vector2(uv.X, uv.Y));
        }
        var vertexBuffer = new VertexBuffer(_device, VertexPositionNormalTexture.VertexDeclaration, vertices.Length, BufferUsage.WriteOnly);
        vertexBuffer.SetData(vertices);
        IndexBuffer indexBuffer;
        if (mesh.VertexCount <= ushort.MaxValue)
        {
            var indices = new ushort[mesh.Indices.Count];
            for (int i = 0; i < indices.Length; i++) indices[i] = (ushort)mesh.Indices[i];
            indexBuffer = new IndexBuffer(_device, IndexElementSize.SixteenBits, indices.Length, BufferUsage.WriteOnly);
            indexBuffer.SetData(indices);
        }
        else
        {
            var indices = mesh.Indices.ToArray();
            indexBuffer = new IndexBuffer(_device, IndexElementSize.ThirtyTwoBits, indices.Length, BufferUsage.WriteOnly);
            indexBuffer.SetData(indices);
        }
        var pair = (vertexBuffer, indexBuffer);
        _buffers[mesh] = pair;
        return pair;
    }

    public void Dispose()
    {
        foreach (var (v, i) in _buffers.Values)
        {
            v.Dispose();
            i.Dispose();
        }
        _buffers.Clear();
    }
}
