/*
 * Checks world-space transform values against an independent calculation with System.Numerics
 * matrices. One helper builds a parent-to-child chain of posed objects, another multiplies their
 * local poses into a world matrix, and the theory compares the deepest transform with it at
 * several depths.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Scene;

public sealed class TransformTests
{
    /// <summary>A chain of objects, each turned, moved and scaled (uniformly, so matrices compose without skew).</summary>
    private static List<Transform> Chain(int depth)
    {
        var world = new World();
        var chain = new List<Transform>();
        SceneObject? parent = null;
        for (int i = 0; i < depth; i++)
        {
            var o = world.CreateObject($"Level {i}", parent);
            o.Transform.LocalPosition = new Vector3(i + 1f, -0.5f * i, 2f);
            o.Transform.LocalRotation = Rotations.FromEuler(10f * i, 25f + i, -15f * i);
            // Scale starts at 1 and grows with depth, so it is never zero and the inverse point
            // conversion stays defined.
            o.Transform.LocalScale = new Vector3(1f + 0.25f * i);
            chain.Add(o.Transform);
            parent = o;
        }
        return chain;
    }

    // The same chain as matrices: scale, then rotation, then translation, child before parent.
    private static Matrix4x4 WorldMatrix(List<Transform> chain, int level)
    {
        var m = Matrix4x4.Identity;
        // Numerics transforms row vectors, so the leftmost matrix applies first; the walk
        // therefore starts at the given level and ends at the root.
        for (int i = level; i >= 0; i--)
        {
            var t = chain[i];
            m *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
        }
        return m;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(6)]
    public void World_values_and_point_conversions_match_the_chain_of_local_poses(int depth)
    {
        var chain = Chain(depth);
        var leaf = chain[^1];
        var m = WorldMatrix(chain, depth - 1);
        var point = new Vector3(0.3f, -1.2f, 4f);

        AssertClose(Vector3.Transform(Vector3.Zero, m), leaf.Position);
        AssertClose(Vector3.Transform(point, m), leaf.TransformPoint(point));
        AssertClose(point, leaf.InverseTransformPoint(leaf.TransformPoint(point)));
        // Uniform scales simply multiply: depth 6 gives 1 * 1.25 * 1.5 * 1.75 * 2 * 2.25 =
        // 14.765625.
        AssertClose(new Vector3(Enumerable.Range(0, depth).Aggregate(1f, (product, i) => product * (1f + 0.25f * i))), leaf.WorldScale);
        // TransformNormal leaves translation out, and normalizing removes the uniform scale,
        // leaving only the direction.
        AssertClose(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m)), leaf.Forward);

        var moved = new Vector3(5f, 6f, 7f);
        leaf.Position = moved;
        AssertClose(moved, leaf.Position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        // The tolerance is 0.001 up to length 1 and relative beyond it, so length 50 allows 0.05.
        // A NaN distance fails the comparison.
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
    }
}
