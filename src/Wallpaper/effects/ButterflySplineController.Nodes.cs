// How the butterfly's path is made from its nodes: which marker objects count and in what order,
// the orientation each node gets, and the timed points handed to a path.
// Reads: the active descendants of SplineRoot and their world poses.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Paths;

public partial class ButterflySplineController
{
    private bool HasFlyableDuration => Duration > 0f && float.IsFinite(Duration);

    /// <summary>The node transforms in path order, or null without a SplineRoot.</summary>
    private Transform[]? GetTransforms()
    {
        if (SplineRoot is null) return null;
        var nodes = new List<Transform>();
        CollectNodes(SplineRoot, nodes);
        SortByName(nodes);
        return nodes.ToArray();
    }

    /// <summary>The transforms of the active objects under root at any depth, root itself left out.</summary>
    private static void CollectNodes(SceneObject root, List<Transform> into)
    {
        if (root.IsDestroyed || !root.IsActiveInTree) return;
        for (int i = 0; i < root.Children.Count; i++)
        {
            var child = root.Children[i];
            if (child.IsDestroyed || !child.IsActiveInTree) continue;
            into.Add(child.Transform);
            CollectNodes(child, into);
        }
    }

    // Names compare as text in the culture of the process, so "10" comes before "9".
    private static void SortByName(List<Transform> nodes) =>
        nodes.Sort(static (a, b) => string.Compare(a.SceneObject.Name, b.SceneObject.Name, StringComparison.CurrentCulture));

    /// <summary>Lays the nodes out on a path: equal time steps from 0 to Duration, closed when AutoClose.</summary>
    private void LayOut(IPathBuilder path, IReadOnlyList<Transform> nodes)
    {
        if (!HasFlyableDuration)
            throw new InvalidOperationException($"ButterflySplineController on '{Name}' needs a Duration of more than 0 seconds, got {Duration}.");
        int count = nodes.Count;
        float step = AutoClose ? Duration / count : Duration / (count - 1);
        path.Reset();
        for (int c = 0; c < count; c++)
        {
            // A single node of an open path has no step; its time is 0 all the same.
            float time = c == 0 ? 0f : step * c;
            path.AddPoint(nodes[c].Position, WithPitchAdjusted(NodeRotation(nodes, c)), time);
        }
        if (AutoClose) path.Close(step * count);
    }

    /// <summary>
    /// Looking from the node to the next (the last node of a closed path to the first), up as near
    /// the node's own up as can be. The last node of an open path, and a node whose next one lies at
    /// the same place (nowhere to look), keep the node's own world rotation.
    /// </summary>
    private Quaternion NodeRotation(IReadOnlyList<Transform> nodes, int c)
    {
        var node = nodes[c];
        Transform? next = c + 1 < nodes.Count ? nodes[c + 1] : (AutoClose ? nodes[0] : null);
        if (next is null) return node.Rotation;
        var forward = next.Position - node.Position;
        if (!(forward.LengthSquared() > 1e-12f)) return node.Rotation;
        return Rotations.LookRotation(forward, node.Up);
    }

    /// <summary>The pitch taken from -20 to 20 degrees by the pitch clamped to 0..1, yaw and roll kept.</summary>
    private static Quaternion WithPitchAdjusted(Quaternion rotation)
    {
        var euler = Rotations.ToEuler(rotation);
        euler.X = -20f + 40f * Math.Min(Math.Max(euler.X, 0f), 1f);
        return Rotations.FromEuler(euler);
    }
}
