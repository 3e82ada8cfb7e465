// Draws a sprite at its object's transform, tinted by its colour times its material's "_Color".
// Reads: its transform, sprite and material.
using System.Numerics;
using Corvane.Engine.Content;
using Corvane.Engine.Mathematics;

namespace Corvane.Engine.Rendering;

public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    public bool FlipX;
    public bool FlipY;

    /// <summary>The tint drawn: <see cref="Color"/> times the material's "_Color".</summary>
    public Color DrawnColor => Color * MaterialTint;

    protected internal override void CollectAssetsInUse(ISet<Asset> inUse)
    {
        base.CollectAssetsInUse(inUse);
        if (Sprite is null) return;
        inUse.Add(Sprite);
        inUse.Add(Sprite.Texture);
    }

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
