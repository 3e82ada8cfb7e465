/*
 * Loads a path follower and its nodes from scene text, steps the world and checks where the object
 * ends up. Scene puts the follower's fields beside a marker object that nodes can name by path,
 * and SquareNodes is the shared list of three. Played nodes become points of the follower's curve,
 * with one more when the path is closed. Paths that cannot be flown show up in the runner's error
 * list after stepping, not as an exception from loading.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Paths;

namespace Engine.Tests.Paths;

/// <summary>A path follower laid out entirely in a scene file, with nodes given by value and by marker object.</summary>
public sealed class PathFollowerSceneFileTests
{
    /// <summary>
    /// The marker's parent has no pose of its own, so M's world pose is the position and yaw
    /// written here.
    /// </summary>
    private static string Scene(string followerFields) => $$"""
        { "name": "Paths", "objects": [
          { "name": "Flyer", "components": [ { "type": "PathFollower", "fields": {{followerFields}} } ] },
          { "name": "Markers", "children": [ { "name": "M", "position": [10, 10, 0], "rotation": [0, 180, 0] } ] }
        ] }
        """;

    /// <summary>
    /// A fragment without outer braces, so callers can add more fields after a comma. The last node
    /// takes its pose from the marker alone, and the first leaves out its rotation.
    /// </summary>
    private const string SquareNodes = """
        "Nodes": [
          { "Position": [0, 0, 0], "Time": 0 },
          { "Position": [10, 0, 0], "Rotation": [0, 90, 0], "Time": 3 },
          { "Marker": "Markers/M", "Time": 6 } ]
        """;

    [Fact]
    public void Nodes_of_the_file_are_played_before_the_first_frame_with_their_settings()
    {
        var runner = HeadlessRunner.FromSceneText(Scene($$"""{ {{SquareNodes}}, "Closed": true, "ClosingTime": 9, "Wrap": "Loop", "FollowRotations": true, "Speed": 2 }"""));
        var follower = runner.World.FindFirst<PathFollower>()!;
        runner.Step(15, 0.1f);
        Assert.Empty(runner.Errors);
        Assert.True(follower.IsPlaying && follower.IsPathClosed);
        // Three nodes and the closing point at time 9.
        Assert.Equal(4, follower.PointCount);
        // The marker's world pose is the third point; 1.5 s at double speed is 3 s of path: at B.
        Assert.Equal(new Vector3(10, 10, 0), follower.PointAt(2).Position);
        Assert.True(PathReference.SameRotation(Rotations.FromEuler(0, 180, 0), follower.PointAt(2).Rotation));
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), follower.Transform.Position) < 1e-3f, follower.Transform.Position.ToString());
        Assert.True(PathReference.SameRotation(Rotations.FromEuler(0, 90, 0), follower.Transform.Rotation));
        // 45 steps in total make 4.5 s, or 9 s of path at double speed. That is a full lap, where
        // a path flown once would end; Loop keeps it going.
        runner.Step(30, 0.1f);
        Assert.True(follower.IsPlaying);
    }

    [Fact]
    public void The_defaults_fly_an_open_path_once_without_turning()
    {
        var runner = HeadlessRunner.FromSceneText(Scene($$"""{ {{SquareNodes}} }"""));
        var follower = runner.World.FindFirst<PathFollower>()!;
        // Seven seconds at normal speed, past the last node's time of 6.
        runner.Step(70, 0.1f);
        Assert.True(follower.HasEnded);
        Assert.Equal(new Vector3(10, 10, 0), follower.Transform.Position);
        // The second and third nodes do carry rotations, but the object turns only when
        // FollowRotations is set.
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
    }

    /// <summary>
    /// The third case closes without a ClosingTime, and the default lies before the last node's
    /// time of 1, hence the same message as for nodes out of order. Node numbers in messages count
    /// from zero.
    /// </summary>
    [Theory]
    [InlineData("""{ "Nodes": [ { "Position": [0, 0, 0], "Time": 5 }, { "Position": [1, 0, 0], "Time": 1 } ] }""", "may not go back")]
    [InlineData("""{ "Nodes": [ { "Position": [0, 0, 0], "Time": 0 } ] }""", "at least two")]
    [InlineData("""{ "Nodes": [ { "Position": [0, 0, 0], "Time": 0 }, { "Position": [1, 0, 0], "Time": 1 } ], "Closed": true }""", "may not go back")]
    [InlineData("""{ "Nodes": [ { "Position": [0, 0, 0], "Time": 0 }, null ] }""", "Node 1")]
    public void A_path_of_the_file_that_cannot_be_flown_is_reported_and_the_object_stays(string fields, string reason)
    {
        var runner = HeadlessRunner.FromSceneText(Scene(fields));
        runner.Step(10, 0.1f);
        var follower = runner.World.FindFirst<PathFollower>()!;
        Assert.False(follower.IsPlaying);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        // An error without an exception gives null here, which the comparison with true counts as
        // no match.
        Assert.Contains(runner.Errors, e => e.Exception?.Message.Contains(reason, StringComparison.Ordinal) == true);
    }

    [Fact]
    public void Without_nodes_the_follower_waits_for_its_path_from_code()
    {
        // An empty node list is no error, unlike a list of one, which is refused.
        var runner = HeadlessRunner.FromSceneText(Scene("{}"));
        runner.Step(3);
        Assert.Empty(runner.Errors);
        Assert.False(runner.World.FindFirst<PathFollower>()!.IsPlaying);
    }

    [Fact]
    public void A_clone_flies_its_own_copy_of_the_nodes()
    {
        // Play on start is off so that neither follower moves before the clone's node is changed.
        var runner = HeadlessRunner.FromSceneText(Scene($$"""{ {{SquareNodes}}, "PlayOnStart": false }"""));
        runner.Step();
        var prototype = runner.World.FindFirst<PathFollower>()!;
        var clone = runner.World.Clone(prototype.SceneObject).FindComponent<PathFollower>()!;
        Assert.NotSame(prototype.Nodes, clone.Nodes);
        // A copied list could still hold the same node objects, and the edit below would then move
        // the prototype's path too.
        Assert.NotSame(prototype.Nodes[0], clone.Nodes[0]);
        clone.Nodes[0].Position = new Vector3(-5, 0, 0);
        clone.PlayNodes();
        prototype.PlayNodes();
        // No step lies between PlayNodes and this check: playing puts the object on its first node
        // at once.
        Assert.Equal(new Vector3(-5, 0, 0), clone.Transform.Position);
        Assert.Equal(Vector3.Zero, prototype.Transform.Position);
    }
}
