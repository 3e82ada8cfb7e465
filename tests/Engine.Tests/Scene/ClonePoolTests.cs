/*
 * Checks that a destroyed clone is handed out again by a later World.Clone of the same prototype,
 * and that nothing of its former life shows. Start loads a small scene and finds the prototype; a
 * test then clones it, alters or destroys the clone, steps the runner until the pool may release
 * it, and clones again. Assert.Same and Assert.NotSame tell reuse from a new object. Timing
 * matters throughout, since a clone destroyed in one frame is not available at once.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

// A destroyed clone is used again by a later clone of its prototype; what a spawn gets must be
// indistinguishable from a new clone apart from being the same instances.
public sealed class ClonePoolTests
{
    /// <summary>
    /// Rate, Part and Marks get their values from the scene text and must come back as the
    /// prototype has them. The fields marked NotEditable are the state of a life and must return to
    /// their initial values.
    /// </summary>
    public sealed class PoolCounter : Component
    {
        public float Rate = 1f;
        public SceneObject? Part;
        public List<int> Marks = new();
        [NotEditable] public int Frames;
        [NotEditable] public string Stamp = "new";
        [NotEditable] public int Creations;

        protected internal override void OnCreate() => Creations++;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Parent is moved and scaled so that world and local values differ: Proto's world x is 5 + 2 *
    /// 1 = 7 while its local x is 1. Part starts inactive with its component off, so a reused clone
    /// must have both switched off again.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Parent", "position": [5, 0, 0], "scale": [2, 2, 2], "children": [
            { "name": "Proto", "position": [1, 0, 0], "rotation": [0, 0, 30], "scale": [1, 3, 1], "components": [
                { "type": "Recorder" },
                { "type": "PoolCounter", "fields": { "Rate": 4, "Part": "Parent/Proto/Part", "Marks": [7] } } ],
              "children": [ { "name": "Part", "active": false, "components": [ { "type": "PoolCounter", "enabled": false } ] } ] } ] }
        ] }
        """;

    private static (HeadlessRunner Runner, SceneObject Proto) Start()
    {
        var runner = HeadlessRunner.FromSceneText(Scene);
        return (runner, runner.World.FindByPath("Parent/Proto")!);
    }

    /// <summary>Destroys the object and steps until its clone pool may hand it out again.</summary>
    private static void DestroyAndSettle(HeadlessRunner runner, SceneObject obj)
    {
        obj.Destroy();
        // The first step sweeps the destroyed object away; the second is the whole frame that must
        // pass with it gone.
        runner.Step();
        runner.Step();
    }

    [Fact]
    public void A_reused_clone_is_reset_to_the_prototype_and_lives_its_lifecycle_again()
    {
        var (runner, proto) = Start();
        var world = runner.World;
        var first = world.Clone(proto);
        var counter = first.FindComponent<PoolCounter>()!;
        runner.Step();
        // Its life changes everything a spawn must not carry over.
        first.Name = "Renamed";
        first.Transform.LocalPosition = new Vector3(9, 9, 9);
        first.FindChild("Part")!.SetActive(true);
        first.FindChild("Part")!.FindComponent<PoolCounter>()!.Enabled = true;
        counter.Rate = 99;
        counter.Marks.Add(8);
        counter.Stamp = "used";
        DestroyAndSettle(runner, first);
        // Throws away the entries of the first life, so that the checks below see only what the
        // second one writes.
        Journal.Take(runner);

        var second = world.Clone(proto);
        var reused = second.FindComponent<PoolCounter>()!;
        var part = second.FindChild("Part")!;

        Assert.Same(first, second);
        Assert.Same(counter, reused);
        Assert.False(second.IsDestroyed);
        Assert.False(second.IsMarkedForDestruction);
        Assert.Contains(second, world.ActiveScene.Roots);
        Assert.Equal("Proto", second.Name);
        // The clone is a root, so it takes the prototype's world position as its own, but the next
        // line shows that its local scale is copied without Parent's factor of 2.
        Assert.True(Vector3.Distance(proto.Transform.Position, second.Transform.Position) < 1e-4f);
        Assert.Equal(new Vector3(1, 3, 1), second.Transform.LocalScale);
        Assert.False(part.IsActive);
        Assert.False(part.FindComponent<PoolCounter>()!.Enabled);
        Assert.Equal(4f, reused.Rate);
        // The reference points to the clone's own child, not to the prototype's.
        Assert.Same(part, reused.Part);
        Assert.Equal([7], reused.Marks);
        // Equal content is not enough: with a shared list, a clone adding a mark would change the
        // prototype.
        Assert.NotSame(proto.FindComponent<PoolCounter>()!.Marks, reused.Marks);
        Assert.Equal(0, reused.Frames);
        Assert.Equal("new", reused.Stamp);
        // The count went back to 0 and OnCreate ran once more; 2 would mean the first life was
        // carried over.
        Assert.Equal(1, reused.Creations);
        Assert.Equal(["Proto.create"], Journal.Take(runner));

        runner.Step();
        Assert.Equal(1, reused.Frames);
        Assert.Contains("Proto.first", Journal.Take(runner));
    }

    /// <summary>
    /// Holds two delegates that capture the instance, one in a marked field and one in a plain
    /// field. As reuse gives back the same instance, the kept delegate still refers to the right
    /// object.
    /// </summary>
    public sealed class SelfBound : Component
    {
        [KeptOnReuse] private Func<string>? _bound;
        private Func<string>? _plain;

        /// <summary>
        /// Makes each delegate only if its field is null, so calling it again after reuse shows
        /// whether the old one was kept.
        /// </summary>
        public (Func<string> Bound, Func<string> Plain) Made() => (_bound ??= () => Name, _plain ??= () => Name);

        public bool Holds => _bound is not null;
        public bool HoldsPlain => _plain is not null;
    }

    [Fact]
    public void A_reused_instance_keeps_only_the_fields_its_class_marks_as_bound_to_it()
    {
        var (runner, proto) = Start();
        var world = runner.World;
        // Added before cloning, so that the clone has it from the start and its shape still
        // matches the prototype's.
        proto.AddComponent<SelfBound>();
        var first = world.Clone(proto);
        var (bound, _) = first.FindComponent<SelfBound>()!.Made();
        DestroyAndSettle(runner, first);

        var second = world.Clone(proto);
        var reused = second.FindComponent<SelfBound>()!;
        Assert.Same(first, second);
        Assert.True(reused.Holds);
        Assert.False(reused.HoldsPlain);
        Assert.Same(bound, reused.Made().Bound);
        Assert.Equal("Proto", bound());
    }

    [Fact]
    public void A_clone_is_kept_back_for_a_whole_frame_after_its_destruction()
    {
        var (runner, proto) = Start();
        var world = runner.World;
        var first = world.Clone(proto);
        runner.Step();
        first.Destroy();
        runner.Step();
        // Swept, but the world's systems have not yet run a frame with it gone.
        Assert.NotSame(first, world.Clone(proto));
        Assert.True(first.IsDestroyed);
        runner.Step();
        // Two steps after the destruction it is available. The clone made in between is still
        // alive, so it cannot be the one returned.
        Assert.Same(first, world.Clone(proto));
    }

    [Theory]
    [InlineData("component added")]
    [InlineData("child destroyed")]
    [InlineData("child added")]
    [InlineData("destroyed under a parent")]
    [InlineData("prototype changed")]
    public void A_clone_whose_shape_is_not_the_prototypes_is_not_reused(string change)
    {
        var (runner, proto) = Start();
        var world = runner.World;
        var first = world.Clone(proto);
        runner.Step();
        switch (change)
        {
            case "component added": first.AddComponent<PoolCounter>(); break;
            // The extra step lets the child be swept before the clone itself is destroyed, so the
            // clone reaches its end without it.
            case "child destroyed": first.FindChild("Part")!.Destroy(); runner.Step(); break;
            case "child added": world.CreateObject("Extra", first); break;
            case "prototype changed": proto.AddComponent<PoolCounter>(); break;
        }
        if (change == "destroyed under a parent")
        {
            first.SetParent(world.CreateObject("Holder"));
            // Destroy is called on the holder, and the clone goes with it as a child instead of
            // being destroyed by itself.
            first.Parent!.Destroy();
        }
        else first.Destroy();
        runner.Step();
        runner.Step();

        var next = world.Clone(proto);
        Assert.NotSame(first, next);
        Assert.True(first.IsDestroyed);
        // Matters most when the prototype changed: the new clone must have the second PoolCounter,
        // which the old one lacks.
        Assert.Equal(proto.Components.Select(c => c.GetType()), next.Components.Select(c => c.GetType()));
    }

    [Fact]
    public void The_steps_of_a_spawning_scene_come_in_the_same_order_with_and_without_reuse()
    {
        static (string[] Steps, int Reused) Run(bool reuse)
        {
            var (runner, proto) = Start();
            var world = runner.World;
            var alive = new Queue<SceneObject>();
            var seen = new HashSet<SceneObject>();
            var steps = new List<string>();
            int reused = 0;
            for (int frame = 0; frame < 12; frame++)
            {
                // Three clones are alive after frames 0 to 2, so from frame 3 on the oldest is
                // destroyed before each new one is made. The one destroyed in frame 3 passes the
                // steps of frames 3 and 4 and returns in frame 5; frames 5 to 11 give the 7 reuses
                // expected below.
                if (alive.Count >= 3) alive.Dequeue().Destroy();
                var clone = world.Clone(proto);
                if (!seen.Add(clone)) reused++;
                // A name for each frame keeps the entries of different clones apart, even when
                // they are the same instance.
                clone.Name = $"Clone {frame}";
                alive.Enqueue(clone);
                runner.Step();
                // Dropping the pool after every step leaves nothing to hand out, which gives the
                // run without reuse to compare with.
                if (!reuse) proto.Clones = null;
                steps.AddRange(Journal.Take(runner));
            }
            return (steps.ToArray(), reused);
        }

        var fresh = Run(reuse: false);
        var pooled = Run(reuse: true);
        Assert.Equal(0, fresh.Reused);
        Assert.Equal(7, pooled.Reused);
        Assert.Equal(fresh.Steps, pooled.Steps);
    }

    [Fact]
    public void The_pool_of_a_destroyed_prototype_is_dropped()
    {
        var (runner, proto) = Start();
        var world = runner.World;
        DestroyAndSettle(runner, world.Clone(proto));
        // Shows that the pool held the clone, so the null below comes from the prototype's
        // destruction and not from a pool that never existed.
        Assert.Equal(1, proto.Clones?.Count);
        DestroyAndSettle(runner, proto);
        Assert.Null(proto.Clones);
    }
}
