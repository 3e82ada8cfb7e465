// A butterfly with a path follower and its node markers under one root, in a fresh headless world.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Paths;

using Corvane.Vesk;

namespace Wallpaper.Tests.Effects;

/// <summary>
/// The controller starts on the first frame, so nodes and settings have to be in place before the
/// first Step.
/// </summary>
public sealed class ButterflyScene
{
    public static readonly Vector3 A = new(0, 0, 0);
    public static readonly Vector3 B = new(10, 0, 0);
    public static readonly Vector3 C = new(10, 10, 0);

    public HeadlessRunner Runner { get; } = new();
    public World World => Runner.World;
    public SceneObject Root { get; }
    public ButterflySplineController Controller { get; }
    /// <summary>
    /// Null when the scene was made without a follower, a case in which the flight cannot start.
    /// </summary>
    public PathFollower? Follower { get; }

    public ButterflyScene(bool withFollower = true)
    {
        Root = World.CreateObject("Spline");
        var butterfly = World.CreateObject("Butterfly");
        // Away from the nodes, so a position still at (-50, -50, 0) shows that nothing has flown.
        butterfly.Transform.Position = new Vector3(-50, -50, 0);
        Controller = butterfly.AddComponent<ButterflySplineController>();
        Controller.SplineRoot = Root;
        if (withFollower) Follower = butterfly.AddComponent<PathFollower>();
    }

    public static ButterflyScene Abc(float duration = 9f, bool autoClose = true, PathWrap wrap = PathWrap.Loop)
    {
        var scene = new ButterflyScene();
        // Made out of name order, so the order of the path is the names'.
        scene.Node("C", C);
        scene.Node("A", A);
        scene.Node("B", B);
        scene.Controller.Duration = duration;
        scene.Controller.AutoClose = autoClose;
        scene.Controller.WrapMode = wrap;
        return scene;
    }

    /// <summary>
    /// A node without a parent goes directly under Root. Without a rotation, the new object's own
    /// is left as it is.
    /// </summary>
    public SceneObject Node(string name, Vector3 position, Quaternion? rotation = null, SceneObject? parent = null)
    {
        var node = World.CreateObject(name, parent ?? Root);
        node.Transform.Position = position;
        if (rotation is { } r) node.Transform.Rotation = r;
        return node;
    }

    public Vector3 Position => Controller.Transform.Position;

    /// <summary>
    /// The flight time grows by frames × seconds: 30 frames of the default 0.1 s are 3 s.
    /// </summary>
    public void Step(int frames = 1, float seconds = 0.1f) => Runner.Step(frames, seconds);
}
