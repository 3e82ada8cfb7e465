// An axis-aligned box (in its object's frame) a 2D body collides with; it turns with the body.
// Reads: the size, scaled by the object's x/y scale.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;

namespace Corvane.Engine.Physics2D;

public sealed class BoxShape2D : Shape2D
{
    /// <summary>Width and height in the object's own units.</summary>
    public System.Numerics.Vector2 Size = System.Numerics.Vector2.One;

    internal override Vector4 Geometry(System.Numerics.Vector2 scale) => new(
        SanitizeOffset(Offset.X * scale.X), SanitizeOffset(Offset.Y * scale.Y),
        Sanitize(Size.X * scale.X), Sanitize(Size.Y * scale.Y));

    internal override Shape CreateShape(Vector4 g, float density) =>
        new PolygonShape(PolygonTools.CreateRectangle(g.Z / 2f, g.W / 2f, new(g.X, g.Y), 0f), density);

    internal override bool Reshape(Shape built, Vector4 g) => BoxCorners.Reshape(built, g);

    internal override float AreaOf(Vector4 g) => g.Z * g.W;
}
