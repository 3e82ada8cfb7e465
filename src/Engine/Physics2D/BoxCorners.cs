// A box's polygon made again in place for a new size and offset, exactly as the library makes a
// new one (its rectangle's corners, put in its convex-hull order, with its edge normals and mass
// data), without the lists a new polygon allocates. The hull's order of the four corners is read
// once from a polygon the library makes itself; a box too thin to have four distinct corners, or
// a library whose polygon does not have that form, is made new instead.
// Reads: the geometry (offset x, offset y, width, height) and the built polygon's lists.
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using PhysicsTransform = nkast.Aether.Physics2D.Common.Transform;
using PhysicsVector = nkast.Aether.Physics2D.Common.Vector2;

namespace Corvane.Engine.Physics2D;

internal static class BoxCorners
{
    // HullOrder[i]: which corner of the library's rectangle (-,-), (+,-), (+,+), (-,+) the polygon's
    // vertex i is; null when the library's polygon was not those four corners.
    private static readonly int[]? HullOrder = ReadHullOrder();

    public static bool Reshape(Shape built, System.Numerics.Vector4 g)
    {
        if (HullOrder is null || built is not PolygonShape polygon) return false;
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        if (vertices.Count != 4 || normals.Count != 4) return false;
        Span<PhysicsVector> corners = stackalloc PhysicsVector[4];
        Corners(g.Z / 2f, g.W / 2f, new PhysicsVector(g.X, g.Y), corners);
        if (!(corners[0].X < corners[1].X && corners[0].Y < corners[3].Y)) return false;
        for (int i = 0; i < 4; i++) vertices[i] = corners[HullOrder[i]];
        for (int i = 0; i < 4; i++)
        {
            var edge = vertices[i + 1 < 4 ? i + 1 : 0] - vertices[i];
            var normal = new PhysicsVector(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        // A new polygon starts from empty mass data and computes it (or not, at no density) once.
        polygon.MassData = default;
        polygon.Density = 0f;
        return true;
    }

    // The corners as the library's rectangle of half sizes about a centre places them.
    private static void Corners(float hx, float hy, PhysicsVector centre, Span<PhysicsVector> into)
    {
        var xf = new PhysicsTransform(centre, 0f);
        into[0] = PhysicsTransform.Multiply(new PhysicsVector(-hx, -hy), ref xf);
        into[1] = PhysicsTransform.Multiply(new PhysicsVector(hx, -hy), ref xf);
        into[2] = PhysicsTransform.Multiply(new PhysicsVector(hx, hy), ref xf);
        into[3] = PhysicsTransform.Multiply(new PhysicsVector(-hx, hy), ref xf);
    }

    private static int[]? ReadHullOrder()
    {
        Span<PhysicsVector> corners = stackalloc PhysicsVector[4];
        Corners(1.5f, 0.75f, new PhysicsVector(0.25f, -0.5f), corners);
        var made = new PolygonShape(PolygonTools.CreateRectangle(1.5f, 0.75f, new PhysicsVector(0.25f, -0.5f), 0f), 0f).Vertices;
        if (made.Count != 4) return null;
        var order = new int[4];
        for (int i = 0; i < 4; i++)
        {
            order[i] = corners.IndexOf(made[i]);
            if (order[i] < 0) return null;
        }
        for (int c = 0; c < 4; c++)
            if (Array.IndexOf(order, c) < 0) return null;
        return order;
    }
}
