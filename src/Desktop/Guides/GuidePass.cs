// Draws guide segments as thin lines in world space through the camera's matrices, on top of the
// scene (no depth test), in their own colours (alpha blended, not premultiplied). The vertex array
// is kept from frame to frame, so a steady guide picture makes no garbage.
// Reads: the segments of a GuideDrawing, the camera view.
using Corvane.Engine.Guides;
using Microsoft.Xna.Framework.Graphics;
using Vesk.Desktop.Rendering;
using Vesk.Desktop.Rendering3D;
using EngineColor = Corvane.Engine.Mathematics.Color;
using Xna = Microsoft.Xna.Framework;

namespace Vesk.Desktop.Guides;

internal sealed class GuidePass : IDisposable
{
    // Lines per draw call, well inside what every driver takes in one go.
    private const int LinesPerCall = 16384;

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private VertexPositionColor[] _vertices = new VertexPositionColor[512];

    public GuidePass(GraphicsDevice device)
    {
        _device = device;
        _effect = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, TextureEnabled = false, World = Xna.Matrix.Identity };
    }

    /// <summary>Lines the last frame drew.</summary>
    public int LastLineCount { get; private set; }

    public void Draw(GuideDrawing guides, in CameraView view)
    {
        var segments = guides.Segments;
        LastLineCount = segments.Length;
        if (segments.Length == 0) return;
        if (_vertices.Length < segments.Length * 2) Array.Resize(ref _vertices, Math.Max(segments.Length * 2, _vertices.Length * 2));
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            var colour = ToXna(s.Color);
            _vertices[2 * i] = new VertexPositionColor(CameraMatrices.ToXna(s.Start), colour);
            _vertices[2 * i + 1] = new VertexPositionColor(CameraMatrices.ToXna(s.End), colour);
        }

        _effect.View = view.View;
        _effect.Projection = view.Projection;
        _device.BlendState = BlendState.NonPremultiplied;
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = RasterizerStates.For(CullMode.None, view.Scissored);
        var passes = _effect.CurrentTechnique.Passes;
        for (int first = 0; first < segments.Length; first += LinesPerCall)
        {
            int lines = Math.Min(LinesPerCall, segments.Length - first);
            for (int p = 0; p < passes.Count; p++)
            {
                passes[p].Apply();
                _device.DrawUserPrimitives(PrimitiveType.LineList, _vertices, 2 * first, lines);
            }
        }
    }

    private static Xna.Color ToXna(EngineColor c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    public void Dispose() => _effect.Dispose();
}
