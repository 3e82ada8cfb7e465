// A snowfall set up the way a wallpaper's scene file does it: a burst emitter and a spawner with a
// box, a random scale and a prototype set given by path, and a prototype that falls, turns and is
// culled. Every editable field is named as the file names it.
using Corvane.Engine;
using System.Numerics;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Spawner;
using Corvane.Vesk.Behaviours;

namespace Wallpaper.Tests.Spawning;

[Collection("Static state")]
public sealed class SpawningSceneFileTests
{
    private const string Scene = """
    {
      "name": "Snow",
      "objects": [
        { "name": "Prototypes", "active": false, "children": [
            { "name": "Flake", "position": [0, 50, 0], "components": [
                { "type": "Movement", "fields": { "Speed": [0, -4, 0] } },
                { "type": "Rotation", "fields": { "RotationSpeed": [0, 0, 90] } },
                { "type": "PendulumRotation", "fields": { "period": 2, "rotationFrom": [0, 0, -10], "rotationTo": [0, 0, 10], "workType": "LINEAR" } },
                { "type": "LifeTime", "fields": { "lifeTime": 3 } },
                { "type": "DestroyOnOutOfPlane", "fields": { "Plane": "Y", "WorkType": "LESS", "Value": -1 } } ] } ] },
        { "name": "Snowfall", "components": [
            { "type": "Spawner", "fields": { "prototypesProvider": "Snowfall/Set" } },
            { "type": "SpawnerBurstEmitter", "fields": { "intensity": 0.25, "count": 0.5, "Periodicity": 1, "CountFrom": 2, "CountTo": 2 } },
            { "type": "SpawnerBoxPosition", "fields": { "PositionFrom": "Snowfall/From", "PositioTo": "Snowfall/To" } },
            { "type": "SpawnerRandomScale", "fields": { "ScaleFrom": [1, 1, 1], "ScaleTo": [2, 2, 2], "ScaleFactor": 0.5 } } ],
          "children": [
            { "name": "From", "position": [-5, 10, 0] },
            { "name": "To", "position": [5, 12, 0] },
            { "name": "Set", "components": [
                { "type": "SpawnerPrototypes", "fields": { "prototypes": [ { "id": "flake", "prototype": "Prototypes/Flake" } ] } } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_snowfall_spawns_places_moves_and_culls_its_flakes()
    {
        SharedRandom.Reseed(3);
        var runner = HeadlessRunner.FromSceneText(Scene);
        var roots = runner.World.ActiveScene.Roots;
        var set = runner.World.FindByPath("Snowfall/Set")!.FindComponent<SpawnerPrototypes>()!;
        Assert.Same(runner.World.FindByPath("Prototypes/Flake"), set.Get("flake"));

        // Intensity 0.25 halves the period: a burst of two every half second, the first once two
        // frames of 0.3 s have passed it.
        runner.Step(2, 0.3f);
        var flakes = roots.Where(r => r.Name == "Flake").ToList();
        Assert.Equal(2, flakes.Count);
        Assert.All(flakes, f =>
        {
            var p = f.Transform.Position;
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Y, 10f, 12f);
            Assert.InRange(f.Transform.LocalScale.X, 1f, 2f);
            Assert.True(f.IsActiveInTree);
            Assert.NotNull(f.FindComponent<Movement>());
        });

        // Falling 4 per second from 10..12, the flakes pass y = -1 within about 3 s, the lifetime.
        // A culled flake may come back later as a new clone from the prototype's pool, so each is
        // looked at after every frame.
        var culled = new HashSet<Corvane.Engine.SceneObject>();
        for (int i = 0; i < 20; i++)
        {
            runner.Step(1, 0.25f);
            culled.UnionWith(flakes.Where(f => f.IsDestroyed));
        }
        Assert.Equal(flakes, flakes.Where(culled.Contains));
        int live = roots.Count(r => r.Name == "Flake");
        // Two every half second, each living about 3 s.
        Assert.InRange(live, 10, 14);
        Assert.Empty(runner.Errors);
    }
}
