// Textured, coloured quads in world space, drawn through the camera in as few calls as the order of
// the quads allows: one call for each run of quads that share a texture and a blend, and one more
// whenever 2,048 quads have piled up. The sprite and particle passes write their quads here. The
// vertex and index storage is made once, so a steady frame allocates nothing.
// Reads: the camera's matrices; writes the graphics device's blend and sampler states.
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Vesk.Desktop.Rendering;

internal sealed class QuadBatch : IDisposable
{
    public const int QuadsPerBatch = 2048;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly VertexPositionColorTexture[] _vertices = new VertexPositionColorTexture[QuadsPerBatch * 4];
    private readonly short[] _indices = new short[QuadsPerBatch * 6];
    private Texture2D? _texture;
    private BlendState _blend = BlendState.AlphaBlend;
    private int _quads;

    public QuadBatch(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < QuadsPerBatch; q++)
        {
            int v = q * 4, i = q * 6;
            _indices[i] = (short)v;
            _indices[i + 1] = (short)(v + 1);
            _indices[i + 2] = (short)(v + 2);
            _indices[i + 3] = (short)v;
            _indices[i + 4] = (short)(v + 2);
            _indices[i + 5] = (short)(v + 3);
        }
    }

    /// <summary>Draw calls issued since the last <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Begin(in CameraView view)
    {
        DrawCalls = 0;
        _effect.View = view.View;
        _effect.Projection = view.Projection;
    }

    /// <summary>
    /// The four vertex slots of the next quad (bottom-left, top-left, top-right, bottom-right), drawn
    /// with this texture and blend; what was batched under another texture or blend is drawn first.
    /// </summary>
    public Span<VertexPositionColorTexture> Next(Texture2D texture, BlendState blend)
    {
        if (!ReferenceEquals(texture, _texture) || !ReferenceEquals(blend, _blend) || _quads == QuadsPerBatch)
        {
            Flush();
            _texture = texture;
            _blend = blend;
        }
        return _vertices.AsSpan(_quads++ * 4, 4);
    }

    /// <summary>Draws what is batched and leaves blending as the passes after expect it.</summary>
    public void End()
    {
        Flush();
        _texture = null;
        _device.BlendState = BlendState.AlphaBlend;
    }

    public static VertexPositionColorTexture Vertex(System.Numerics.Vector3 p, XnaColor color, float u, float v) =>
        new(new XnaVector3(p.X, p.Y, p.Z), color, new XnaVector2(u, v));

    private void Flush()
    {
        if (_quads == 0 || _texture is null) return;
        _effect.Texture = _texture;
        _device.BlendState = _blend;
        _device.SamplerStates[0] = SamplerState.LinearClamp;
        var passes = _effect.CurrentTechnique.Passes;
        for (int i = 0; i < passes.Count; i++)
        {
            passes[i].Apply();
            _device.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, _vertices, 0, _quads * 4, _indices, 0, _quads * 2);
        }
        DrawCalls++;
        _quads = 0;
    }

    public void Dispose() => _effect.Dispose();
}
