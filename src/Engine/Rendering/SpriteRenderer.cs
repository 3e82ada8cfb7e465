// Draws a sprite at its object's transform, tinted by a colour.
// Reads: its transform and sprite.
using System.Numerics;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    public override Bounds WorldBounds
    {
        get
        {
            if (Sprite is null) return new Bounds(Transform.Position, Vector3.Zero);
            var (min, max) = Sprite.LocalRect;
            var t = Transform;
            var b = new Bounds(t.TransformPoint(new Vector3(min, 0f)), Vector3.Zero);
            b = b.Encapsulate(t.TransformPoint(new Vector3(max.X, min.Y, 0f)));
            b = b.Encapsulate(t.TransformPoint(new Vector3(min.X, max.Y, 0f)));
            return b.Encapsulate(t.TransformPoint(new Vector3(max, 0f)));
        }
    }
}
