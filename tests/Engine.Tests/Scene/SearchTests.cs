/*
 * Checks component and object searches on one small tree that holds active and inactive objects.
 * Each test gets its own runner, so switching an object off in one cannot affect another. Results
 * are compared as lists of paths, which checks the search order as well as the matches, or as the
 * same instance where one result is expected.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class SearchTests
{
    public interface ITagged { }

    public sealed class Tagged : Component, ITagged { }

    private readonly HeadlessRunner _runner = HeadlessRunner.FromSceneText("""
        { "objects": [
          { "name": "Root", "components": [ { "type": "Tagged" } ], "children": [
            { "name": "Hidden", "active": false, "children": [ { "name": "Deep", "components": [ { "type": "Tagged" } ] } ] },
            { "name": "Shown", "components": [ { "type": "Tagged" } ], "children": [
              { "name": "Leaf", "components": [ { "type": "Recorder" }, { "type": "Tagged" } ] } ] } ] },
          { "name": "Second", "components": [ { "type": "Tagged" } ] },
          { "name": "Shown", "active": false }
        ] }
        """);

    /// <summary>
    /// The path must exist and its object must carry a Tagged. Inactive objects are reached too, as
    /// the use with Root/Hidden/Deep shows.
    /// </summary>
    private Tagged On(string path) => _runner.World.FindByPath(path)!.FindComponent<Tagged>()!;

    private string[] Names(IEnumerable<Component> found) => found.Select(c => c.SceneObject.Path).ToArray();

    [Fact]
    public void Descendants_are_searched_depth_first_with_or_without_inactive_objects()
    {
        var shown = _runner.World.FindByPath("Root/Shown")!;
        var root = _runner.World.FindByPath("Root")!;

        // The search begins at the object itself, so Shown's own component comes before the one on
        // Leaf.
        Assert.Same(On("Root/Shown"), shown.FindInDescendants<Tagged>());
        Assert.Equal(["Root", "Root/Shown", "Root/Shown/Leaf"], Names(root.FindAllInDescendants<Tagged>()));
        Assert.Equal(["Root", "Root/Hidden/Deep", "Root/Shown", "Root/Shown/Leaf"], Names(root.FindAllInDescendants<Tagged>(includeInactive: true)));
        Assert.Equal(["Root/Shown/Leaf"], Names(root.FindAllInDescendants<Recorder>()));

        var hidden = _runner.World.FindByPath("Root/Hidden")!;
        // Deep is not switched off itself, but its parent Hidden is, so a search without
        // includeInactive finds nothing here.
        Assert.Null(hidden.FindInDescendants<Tagged>());
        Assert.Same(On("Root/Hidden/Deep"), hidden.FindInDescendants<ITagged>(includeInactive: true));
    }

    [Fact]
    public void Ancestors_are_searched_from_the_object_itself_nearest_first()
    {
        var leaf = _runner.World.FindByPath("Root/Shown/Leaf")!;
        Assert.Same(On("Root/Shown/Leaf"), leaf.FindInAncestors<ITagged>());
        Assert.Equal(["Root/Shown/Leaf", "Root/Shown", "Root"], Names(leaf.FindAllInAncestors<Tagged>()));
        Assert.Same(leaf.FindComponent<Recorder>(), leaf.FindInAncestors<Recorder>());
        Assert.Null(_runner.World.FindByPath("Root/Shown")!.FindInAncestors<Recorder>());
    }

    [Fact]
    public void The_world_finds_in_scene_order_across_its_loaded_scenes()
    {
        var world = _runner.World;
        Assert.Same(On("Root"), world.FindFirst<ITagged>());
        Assert.Equal(["Root", "Root/Shown", "Root/Shown/Leaf", "Second"], Names(world.FindAll<Tagged>()));
        // The four active ones above plus the one on Root/Hidden/Deep.
        Assert.Equal(5, world.FindAll<Tagged>(includeInactive: true).Count);
        // Two objects are named Shown. The root one is inactive and is passed over for the active
        // one below Root.
        Assert.Same(world.FindByPath("Root/Shown"), world.FindActiveObject("Shown"));
        Assert.Null(world.FindActiveObject("Deep"));
        Assert.Same(world.FindByPath("Root/Hidden/Deep"), world.FindByPath("Root")!.FindChild("Hidden/Deep"));
        Assert.Null(world.FindByPath("Root/Nope"));

        // Switching Root off takes its whole branch out of the search. Second is left with the
        // only active Tagged, and the only Recorder, on Leaf, is out of reach.
        world.FindByPath("Root")!.SetActive(false);
        Assert.Same(On("Second"), world.FindFirst<Tagged>());
        Assert.Null(world.FindFirst<Recorder>());
    }
}
