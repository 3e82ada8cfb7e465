// Whether a component's steps run follows every change that decides it (its switch, its object's
// and its ancestors' active flags, a move under another parent, destruction), frame by frame; and
// a step that fails mid-walk leaves the components after it in the same phase running.
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class RunningStateTests
{
    /// <summary>
    /// Counts the two phases separately, so a component left in one phase's walk but dropped from
    /// the other's is noticed.
    /// </summary>
    public sealed class StateCounter : Component
    {
        public int Frames;
        public int LateFrames;

        protected internal override void OnFrame() => Frames++;
        protected internal override void OnLateFrame() => LateFrames++;
    }

    /// <summary>
    /// The two messages differ so that a test can tell the phases apart in the logged errors of one
    /// object.
    /// </summary>
    public sealed class StateThrower : Component
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("frame");
        protected internal override void OnLateFrame() => throw new InvalidOperationException("late");
    }

    /// <summary>Grandparent / Parent / Item(StateCounter), and a spare inactive root to move under.</summary>
    public sealed record Tree(World World, SceneObject Grandparent, SceneObject Parent, SceneObject Item, SceneObject InactiveRoot, StateCounter StateCounter);

    /// <summary>
    /// Runs one frame before returning, so a change is applied to a component that is already
    /// running: Item, its ancestors and the component's switch are all on at that point.
    /// </summary>
    private static Tree Build()
    {
        var world = new World();
        var grandparent = world.CreateObject("Grandparent");
        var parent = world.CreateObject("Parent", grandparent);
        var item = world.CreateObject("Item", parent);
        var counter = item.AddComponent<StateCounter>();
        var inactive = world.CreateObject("Inactive root");
        inactive.SetActive(false);
        world.Step(0.1f);
        return new Tree(world, grandparent, parent, item, inactive, counter);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the change, and whether the steps should run
    /// afterwards. They run when the component's switch, its object's flag and the flags of all
    /// ancestors are on. With the parent off, switching Item off and on therefore still gives
    /// false, while moving Item to the scene root gives true, because Item's own flag was not
    /// touched.
    /// </summary>
    public static TheoryData<string, Action<Tree>, bool> Changes => new()
    {
        { "nothing changed", _ => { }, true },
        { "switched off", t => t.StateCounter.Enabled = false, false },
        { "switched off and on", t => { t.StateCounter.Enabled = false; t.StateCounter.Enabled = true; }, true },
        { "own object off", t => t.Item.SetActive(false), false },
        { "grandparent off", t => t.Grandparent.SetActive(false), false },
        { "grandparent off and on", t => { t.Grandparent.SetActive(false); t.Grandparent.SetActive(true); }, true },
        { "parent off, own object off and on", t => { t.Parent.SetActive(false); t.Item.SetActive(false); t.Item.SetActive(true); }, false },
        { "moved under an inactive root", t => t.Item.SetParent(t.InactiveRoot), false },
        { "moved under an inactive root, which is then activated", t => { t.Item.SetParent(t.InactiveRoot); t.InactiveRoot.SetActive(true); }, true },
        { "parent off, then moved out to the scene root", t => { t.Parent.SetActive(false); t.Item.SetParent(null); }, true },
        { "grandparent destroyed", t => t.Grandparent.Destroy(), false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Steps_run_exactly_while_the_component_is_running(string change, Action<Tree> apply, bool runs)
    {
        var t = Build();
        apply(t);
        // A destruction takes effect at the end of the frame in which it was asked for.
        t.World.Step(0.1f);
        // The baseline is taken after the settling frame, because an object marked for destruction
        // still runs its steps in that frame. Over the next two frames both counts must then grow
        // by exactly 2 or 0.
        int frames = t.StateCounter.Frames, lateFrames = t.StateCounter.LateFrames;
        t.World.Step(0.1f);
        t.World.Step(0.1f);

        Assert.True(runs == t.StateCounter.IsRunning, change);
        Assert.Equal((runs ? 2 : 0, runs ? 2 : 0), (t.StateCounter.Frames - frames, t.StateCounter.LateFrames - lateFrames));
    }

    [Fact]
    public void A_component_not_attached_is_neither_running_nor_alive()
    {
        // The factory makes the component without an object to belong to. It then reports itself
        // as destroyed and not running, although its own switch is on by default.
        var detached = (StateCounter)ComponentFactory.Create(typeof(StateCounter));
        Assert.False(detached.IsRunning);
        Assert.True(detached.IsDestroyed);
        Assert.True(detached.Enabled);
    }

    [Fact]
    public void A_step_that_fails_mid_walk_leaves_the_later_components_of_both_phases_running()
    {
        var runner = new HeadlessRunner();
        var first = runner.World.CreateObject("First").AddComponent<StateCounter>();
        // The two throwers stand between the counters in creation order, so Last is reached in a
        // phase just when the walk survives two failures in a row.
        runner.World.CreateObject("Broken").AddComponent<StateThrower>();
        var second = runner.World.CreateObject("Broken too").AddComponent<StateThrower>();
        var last = runner.World.CreateObject("Last").AddComponent<StateCounter>();
        // Three frames make 12 failures, two components times two phases times three frames, of
        // which 4 entries remain in the log.
        runner.Step(3);

        Assert.Equal((3, 3, 3, 3), (first.Frames, first.LateFrames, last.Frames, last.LateFrames));
        // One entry per distinct failure (two components, two phases); repeats are folded.
        Assert.Equal(4, runner.Errors.Count);
        Assert.Equal(2, runner.Errors.Count(e => e.Context == "Broken too"));
        // Sorting the messages makes the comparison independent of the sequence in which the
        // entries were logged.
        Assert.Equal(["frame", "late"], runner.Errors.Where(e => e.Context == "Broken").Select(e => e.Exception!.Message).Order());
        // A failure does not switch the component off, so it is called again in later frames.
        Assert.True(second.IsRunning);
    }

    [Fact]
    public void Structure_changes_count_what_is_built_and_destroyed_and_stand_still_otherwise()
    {
        var world = new World();
        var prototype = world.CreateObject("Prototype");
        prototype.AddComponent<StateCounter>();
        world.Step(0.1f);
        // Read after a first frame, when building the prototype is already counted; an idle frame
        // must leave the number as it is.
        long before = world.StructureChanges;
        world.Step(0.1f);
        Assert.Equal(before, world.StructureChanges);

        var copy = world.Clone(prototype);
        // Cloning one object with one component raises the count by 2, and its destruction adds 1
        // more: from 10 it would go to 12 and then 13.
        Assert.Equal(before + 2, world.StructureChanges);
        copy.Destroy();
        // Destroy takes effect at the end of this step, so the count for the destruction is read
        // after it.
        world.Step(0.1f);
        Assert.Equal(before + 3, world.StructureChanges);
        world.Step(0.1f);
        Assert.Equal(before + 3, world.StructureChanges);
    }
}
