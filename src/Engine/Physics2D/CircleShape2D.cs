// A circle a 2D body collides with. Reads: the radius, scaled by the larger of the object's x/y scale.
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Corvane.Engine.Physics2D;

public sealed class CircleShape2D : Shape2D
{
    public float Radius = 0.5f;

    internal override Vector4 Geometry(Vector2 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        return new Vector4(SanitizeOffset(Offset.X * scale.X), SanitizeOffset(Offset.Y * scale.Y), Sanitize(Radius * s), 0f);
    }

    internal override Shape CreateShape(Vector4 g, float density) =>
        new CircleShape(g.Z, density) { Position = new(g.X, g.Y) };

    internal override bool Reshape(Shape built, Vector4 g)
    {
        if (built is not CircleShape circle) return false;
        // Each setter computes the mass data again from radius, position and density alone.
        circle.Density = 0f;
        circle.Radius = g.Z;
        circle.Position = new(g.X, g.Y);
        return true;
    }

    internal override float AreaOf(Vector4 g) => MathF.PI * g.Z * g.Z;
}
