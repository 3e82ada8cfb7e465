// The meadow package run headless, and what its tests read from it: the petal and leaf bodies
// (the running bodies the wind pushes), the butterflies and their path markers, a held finger.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Paths;
using Corvane.Engine.Physics2D;

using Corvane.Vesk;

namespace Wallpaper.Tests.Packages;

internal static class MeadowScene
{
    public const float Frame = 1f / 30f;
    public const int Width = 540;
    public const int Height = 960;

    public static readonly string[] Butterflies = ["Butterfly Orange", "Butterfly Blue", "Butterfly Yellow"];

    /// <summary>The meadow started from its bootstrap scene and stepped until its main scene runs (its first frame included).</summary>
    public static HeadlessRunner Start(int seed = 7)
    {
        var runner = PackageRuns.Start("meadow", seed, Width, Height);
        Assert.True(runner.StepUntil(() => runner.World.FindFirst<MainVeskSceneLoader>(includeInactive: true) is null, maxFrames: 10), "the meadow's bootstrap scene is still there after 10 frames");
        runner.Step();
        return runner;
    }

    /// <summary>The wind-blown bodies in the scene now, by object, with their positions.</summary>
    public static Dictionary<SceneObject, Vector2> Petals(World world)
    {
        var petals = new Dictionary<SceneObject, Vector2>();
        var bodies = world.ComponentsOfKind<RigidBody2D>();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsRunning || body.FindComponent<Wind2DEffector>() is null) continue;
            var p = body.Transform.Position;
            petals[body.SceneObject] = new Vector2(p.X, p.Y);
        }
        return petals;
    }

    /// <summary>The message the phone's side sends when a preference changes.</summary>
    public static void SendSetting(HeadlessRunner runner, string key, string value) =>
        runner.Enqueue("EventsProxy", "Receive", $"vesk.settings;onSettingChange;PARAMETERS;key&{key}&value&{value}&");

    public static SceneObject Object(World world, string path) =>
        world.FindByPath(path) ?? throw new InvalidOperationException($"The meadow has no object at '{path}'.");

    public static PathFollower Follower(World world, string butterfly) =>
        Object(world, butterfly).FindComponent<PathFollower>() ?? throw new InvalidOperationException($"{butterfly} has no path follower.");

    /// <summary>The world positions of a butterfly's path markers, in name order (they are switched off once it flies).</summary>
    public static List<Vector3> Markers(World world, string butterfly)
    {
        var root = Object(world, butterfly + " Path");
        return root.Children.OrderBy(c => c.Name, StringComparer.CurrentCulture).Select(c => c.Transform.Position).ToList();
    }
}
