/*
 * Checks what World.Clone copies, shares or redirects, where the copy stands, when its lifecycle
 * steps run, and what happens when cloning is refused or fails. Most cases load the same scene
 * text into a headless runner, clone Parent/Proto and compare the copy with it. Linker holds the
 * references and values to compare, while Recorder writes lifecycle steps to the world's log.
 * Journal.Take reads that log and empties it, so each reading covers just what happened since the
 * one before.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;
using Corvane.Engine.Mathematics;
using Corvane.Engine.Rendering;

namespace Engine.Tests.Scene;

public sealed class CloneTests
{
    public sealed class Settings
    {
        public float Rate;
        public Transform? Anchor;
    }

    public struct Pair
    {
        public float Weight;
        public Transform? End;
    }

    /// <summary>
    /// The fields hold references directly, in a list, inside a class and inside a struct. Whether
    /// the target lies within the cloned object decides the result: a target within it is swapped
    /// for its counterpart in the copy, and one elsewhere is kept.
    /// </summary>
    public sealed class Linker : Component
    {
        public SceneObject? Inside;
        public Transform? Outside;
        public Linker? Peer;
        public Recorder? Self;
        public List<Transform> Route = new();
        public int[] Numbers = [];
        public Settings Settings = new();
        public Sprite? Sprite;
        public Pair Pair;
        /// <summary>
        /// Set to 9 on the original and expected to be 0 on the copy, because cloning passes over a
        /// field marked NotEditable.
        /// </summary>
        [NotEditable] public int RuntimeOnly;
    }

    /// <summary>
    /// The field's type decides what a path resolves to: Parent/Proto/Part gives a SceneObject for
    /// Inside, a Linker for Peer and a Transform for Pair.End. Part is inactive and its Linker
    /// disabled, so the cases can see both states carried over.
    /// </summary>
    private const string Prototype = """
        { "objects": [
          { "name": "Parent", "position": [10, 0, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2], "children": [
            { "name": "Proto", "position": [1, 0, 0], "scale": [1, 3, 1], "components": [
                { "type": "Recorder" },
                { "type": "Linker", "fields": {
                    "Inside": "Parent/Proto/Part", "Outside": "Far", "Peer": "Parent/Proto/Part", "Self": "Parent/Proto",
                    "Route": ["Parent/Proto/Part", "Far"], "Numbers": [1, 2],
                    "Settings": { "Rate": 3, "Anchor": "Parent/Proto" }, "Pair": { "Weight": 2, "End": "Parent/Proto/Part" } } } ],
              "children": [ { "name": "Part", "active": false, "components": [ { "type": "Linker", "enabled": false } ] } ] } ] },
          { "name": "Far" }
        ] }
        """;

    [Fact]
    public void References_inside_the_copy_are_remapped_outside_kept_and_collections_copied()
    {
        var runner = HeadlessRunner.FromSceneText(Prototype);
        var world = runner.World;
        var proto = world.FindByPath("Parent/Proto")!;
        var original = proto.FindComponent<Linker>()!;
        // The scene text names no sprite, so without this the check for a shared sprite would
        // compare null with null.
        original.Sprite = new Sprite(Texture.Solid(4, 4, new Color32(1, 1, 1)));
        original.RuntimeOnly = 9;

        var copy = world.Clone(proto);
        var linker = copy.FindComponent<Linker>()!;
        var part = copy.FindChild("Part")!;

        Assert.NotSame(proto, copy);
        Assert.Same(part, linker.Inside);
        Assert.Same(part.FindComponent<Linker>(), linker.Peer);
        Assert.Same(copy.FindComponent<Recorder>(), linker.Self);
        Assert.Same(world.FindByPath("Far")!.Transform, linker.Outside);
        // List elements are redirected one by one and keep their order: the first becomes the
        // copy's Part, the second stays the scene's Far.
        Assert.Equal(new[] { part.Transform, world.FindByPath("Far")!.Transform }, linker.Route);
        Assert.NotSame(original.Route, linker.Route);
        Assert.NotSame(original.Numbers, linker.Numbers);
        Assert.Equal([1, 2], linker.Numbers);
        Assert.NotSame(original.Settings, linker.Settings);
        Assert.Equal(3f, linker.Settings.Rate);
        Assert.Same(copy.Transform, linker.Settings.Anchor);
        Assert.Same(original.Sprite, linker.Sprite);
        Assert.Equal(2f, linker.Pair.Weight);
        Assert.Same(part.Transform, linker.Pair.End);
        Assert.Equal(0, linker.RuntimeOnly);
        Assert.False(part.FindComponent<Linker>()!.Enabled);

        // The prototype is untouched by changes to its copy.
        linker.Route.Add(copy.Transform);
        // The copy's Route has grown to 3 and its first number is now 99; the original must still
        // show 2 and 1, which proves separate storage.
        linker.Numbers[0] = 99;
        Assert.Equal(2, original.Route.Count);
        Assert.Equal(1, original.Numbers[0]);
        Assert.Same(proto.FindChild("Part"), original.Inside);
    }

    [Fact]
    public void A_copy_is_a_root_at_the_prototypes_world_position_and_rotation_with_its_local_scale_in_its_active_state()
    {
        var runner = HeadlessRunner.FromSceneText(Prototype);
        var world = runner.World;
        var proto = world.FindByPath("Parent/Proto")!;
        // Loading the scene already logged Proto's create step, so that entry is dropped before
        // cloning.
        Journal.Take(runner);

        var copy = world.Clone(proto);
        // The create step runs inside Clone, without a frame being stepped. Part has no Recorder
        // and so adds no entry.
        Assert.Equal(["Proto.create"], Journal.Take(runner));
        Assert.Null(copy.Parent);
        Assert.Contains(copy, world.ActiveScene.Roots);
        Assert.Equal("Proto", copy.Name);
        Assert.True(Vector3.Distance(proto.Transform.Position, copy.Transform.Position) < 1e-4f);
        // The local offset (1, 0, 0) is scaled by 2 to (2, 0, 0), turned 90 degrees about Y to (0,
        // 0, -2), then added to the parent's (10, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(10, 0, -2), copy.Transform.Position) < 1e-4f);
        Assert.True(Quaternion.Dot(proto.Transform.Rotation, copy.Transform.Rotation) > 0.99999f);
        // Under a parent scaled 2 the prototype's own scale (1, 3, 1) is what the root copy keeps.
        Assert.Equal(new Vector3(1, 3, 1), copy.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 3, 1), copy.Transform.WorldScale);
        Assert.False(copy.FindChild("Part")!.IsActive);

        proto.SetActive(false);
        // A copy of an inactive object holds its create step back until it is activated.
        var dormant = world.Clone(proto);
        Assert.False(dormant.IsActive);
        Assert.Empty(Journal.Take(runner));
        dormant.SetActive(true);
        Assert.Equal(["Proto.create"], Journal.Take(runner));
    }

    [Fact]
    public void A_copy_made_during_a_frame_starts_on_the_next_frame()
    {
        var runner = HeadlessRunner.FromSceneText(Prototype);
        var world = runner.World;
        var spawner = Journal.Add(runner, "Spawner");
        runner.Step();
        Journal.Take(runner);
        spawner.DuringFrame = r =>
        {
            // Clone runs the create step before the rename, so that entry reads Proto.create while
            // later ones read Copy.
            world.Clone(world.FindByPath("Parent/Proto")!).Name = "Copy";
            // Without this the second step would make another copy and add its entries.
            r.DuringFrame = null;
        };

        runner.Step();
        Assert.Equal(["Proto.frame", "Spawner.frame", "Proto.create", "Proto.late", "Spawner.late"], Journal.Take(runner));
        runner.Step();
        // The first-frame step comes ahead of the whole per-frame walk; within each phase Copy
        // runs last, as the newest component.
        Assert.Equal(["Copy.first", "Proto.frame", "Spawner.frame", "Copy.frame", "Proto.late", "Spawner.late", "Copy.late"], Journal.Take(runner));
    }

    [Fact]
    public void A_destroyed_object_cannot_be_cloned()
    {
        var runner = HeadlessRunner.FromSceneText(Prototype);
        var far = runner.World.FindByPath("Far")!;
        far.Destroy();
        // Destroy takes full effect at the end of a frame, so one is stepped before cloning is
        // tried.
        runner.Step();
        Assert.Throws<InvalidOperationException>(() => runner.World.Clone(far));
    }

    /// <summary>Data that can be made with a value but not copied: its parameterless constructor fails.</summary>
    public sealed class Fragile
    {
        public float Value;

        public Fragile() => throw new InvalidOperationException("cannot be copied");

        public Fragile(float value) => Value = value;
    }

    public sealed class HoldsFragile : Component
    {
        public Fragile? Data;

        protected internal override void OnCreate() => World.Log.Info($"{Name}.create");
    }

    [Fact]
    public void A_copy_that_fails_part_way_leaves_nothing_behind_in_the_scene()
    {
        var runner = new HeadlessRunner();
        var prototype = runner.World.CreateObject("Prototype");
        // The value constructor works here; cloning needs the parameterless one, which throws.
        // Data sits on a child, so the failure arises below the root of the copy.
        runner.World.CreateObject("Inner", prototype).AddComponent<HoldsFragile>().Data = new Fragile(1f);
        runner.ClearLog();

        var error = Assert.ThrowsAny<Exception>(() => runner.World.Clone(prototype));
        // The constructor's exception may arrive wrapped in another, so the inner one is preferred
        // when present.
        Assert.Equal("cannot be copied", (error.InnerException ?? error).Message);
        runner.Step();

        Assert.Equal([prototype], runner.World.ActiveScene.Roots);
        // Inactive objects are searched too, so a leftover copy could not go unnoticed by being
        // inactive.
        Assert.Single(runner.World.FindAll<HoldsFragile>(includeInactive: true));
        Assert.Empty(runner.LogEntries);
    }
}
