// GPU copies of meshes: one vertex and index buffer pair per mesh, made on first use. Meshes
// never change after they are made, so a copy never goes stale; copies of meshes that have not
// been drawn for a while are released, so meshes made and dropped by a scene do not pile up.
// Reads: the mesh data of the engine.
using Corvane.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Xna = Microsoft.Xna.Framework;

namespace Vesk.Desktop.Rendering3D;

internal sealed class MeshBuffers : IDisposable
{
    /// <summary>Frames a copy may go undrawn before it is released (checked every that many frames).</summary>
    public const int IdleFramesBeforeRelease = 300;

    private sealed class Entry
    {
        public required VertexBuffer Vertices;
        public required IndexBuffer Indices;
        public long LastUsedFrame;
    }

    private readonly GraphicsDevice _device;
    private readonly Dictionary<Mesh, Entry> _buffers = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _idle = new();
    private long _frame;

    public MeshBuffers(GraphicsDevice device) => _device = device;

    public int Count => _buffers.Count;

    /// <summary>The buffers of a mesh; none for a mesh without triangles.</summary>
    public (VertexBuffer Vertices, IndexBuffer Indices)? For(Mesh mesh)
    {
        if (mesh.TriangleCount == 0) return null;
        if (!_buffers.TryGetValue(mesh, out var entry))
        {
            entry = Upload(mesh);
            _buffers[mesh] = entry;
        }
        entry.LastUsedFrame = _frame;
        return (entry.Vertices, entry.Indices);
    }

    /// <summary>Ends a frame; now and then releases the copies that have gone undrawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % IdleFramesBeforeRelease != 0) return;
        foreach (var (mesh, entry) in _buffers)
            if (_frame - entry.LastUsedFrame > IdleFramesBeforeRelease) _idle.Add(mesh);
        foreach (var mesh in _idle)
        {
            Release(_buffers[mesh]);
            _buffers.Remove(mesh);
        }
        _idle.Clear();
    }

    private Entry Upload(Mesh mesh)
    {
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
        return new Entry { Vertices = vertexBuffer, Indices = indexBuffer };
    }

    private static void Release(Entry entry)
    {
        entry.Vertices.Dispose();
        entry.Indices.Dispose();
    }

    public void Dispose()
    {
        foreach (var entry in _buffers.Values) Release(entry);
        _buffers.Clear();
    }
}
