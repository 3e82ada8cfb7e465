// Flying a path and drawing its guides must make no garbage frame after frame: butterflies fly for
// days, and guides may stay on while a scene is looked at. Allocation counts are exact per thread.
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Guides;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Paths;

namespace Engine.Tests.Paths;

[Collection("Static state")]
public sealed class PathFrameAllocationTests
{
    [Fact]
    public void Steady_flight_and_guide_drawing_allocate_nothing()
    {
        var world = new World();
        var followers = new List<PathFollower>();
        for (int f = 0; f < 4; f++)
        {
            var follower = world.CreateObject($"Flyer {f}").AddComponent<PathFollower>();
            for (int i = 0; i < 6; i++)
                follower.AddPoint(new Vector3(i * 2, (i * i + f) % 5, f), Rotations.FromEuler(10 * i, 40 * i, 0), 0.5f * i);
            if (f % 2 == 0) follower.Close(3.5f);
            follower.Play(PathWrap.Loop, rotations: true);
            followers.Add(follower);
        }
        var guides = new GuideDrawing();
        for (int i = 0; i < 20; i++)
        {
            world.Step(1f / 30f);
            guides.Clear();
            world.DrawGuides(guides);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            world.Step(1f / 30f);
            guides.Clear();
            world.DrawGuides(guides);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(followers, f => Assert.True(f.IsPlaying));
        Assert.True(guides.Count > 100, $"{guides.Count} guide segments");
        Assert.Equal(0, allocated);
    }
}
