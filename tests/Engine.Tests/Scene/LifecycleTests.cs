/*
 * Checks the order in which components get their creation, first-frame, per-frame and late steps,
 * and how activation, enabling, errors and reparenting affect it. Creation runs as soon as the
 * object is active, be it at load, on adding or on activation, while the first-frame step waits
 * for the next world step and precedes the per-frame steps. Recorder writes the entries and
 * Journal.Take returns and clears them, so an expected array covers what happened since the
 * previous call.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>
    /// Off is inactive under an active parent, so its Recorder stays out of the log until a test
    /// activates it.
    /// </summary>
    private const string TwoObjects = """
        { "objects": [
          { "name": "A", "components": [ { "type": "Recorder" } ] },
          { "name": "B", "components": [ { "type": "Recorder" } ],
            "children": [ { "name": "Off", "active": false, "components": [ { "type": "Recorder" } ] } ] }
        ] }
        """;

    [Fact]
    public void A_loaded_scene_creates_all_then_starts_all_before_the_first_frame_steps()
    {
        var runner = HeadlessRunner.FromSceneText(TwoObjects);
        Assert.Equal(["A.create", "B.create"], Journal.Take(runner));

        runner.Step();
        Assert.Equal(["A.first", "B.first", "A.frame", "B.frame", "A.late", "B.late"], Journal.Take(runner));

        runner.Step();
        Assert.Equal(["A.frame", "B.frame", "A.late", "B.late"], Journal.Take(runner));
    }

    [Fact]
    public void A_component_added_during_a_frame_is_created_at_once_and_starts_next_frame_before_its_first_step()
    {
        var runner = new HeadlessRunner();
        var a = Journal.Add(runner, "A");
        Journal.Add(runner, "B");
        runner.Step();
        Journal.Take(runner);
        // Recorder logs A.frame before it invokes this action, so C.create lands between A.frame
        // and B.frame. C exists when the late steps run but gets none in this frame, because its
        // first-frame step has not run yet.
        a.DuringFrame = r =>
        {
            Journal.Add(runner, "C");
            r.DuringFrame = null;
        };

        runner.Step();
        Assert.Equal(["A.frame", "C.create", "B.frame", "A.late", "B.late"], Journal.Take(runner));

        runner.Step();
        Assert.Equal(["C.first", "A.frame", "B.frame", "C.frame", "A.late", "B.late", "C.late"], Journal.Take(runner));
    }

    [Fact]
    public void An_object_activated_later_is_created_then_and_a_disabled_component_starts_when_enabled()
    {
        var runner = HeadlessRunner.FromSceneText(TwoObjects);
        var off = runner.World.FindByPath("B/Off")!;
        runner.Step();
        Journal.Take(runner);

        off.SetActive(true);
        Assert.Equal(["Off.create"], Journal.Take(runner));
        runner.Step();
        Assert.Equal(["Off.first", "A.frame", "B.frame", "Off.frame", "A.late", "B.late", "Off.late"], Journal.Take(runner));

        // Created once: switching off and on again does not repeat the creation or first-frame step.
        var a = runner.World.FindByPath("A")!;
        a.SetActive(false);
        a.SetActive(true);
        // Disabling keeps A's frame steps out of the next comparison, but a creation step repeated
        // by the switch off and on would still be in the log.
        a.FindComponent<Recorder>()!.Enabled = false;
        runner.Step();
        Assert.Equal(["B.frame", "Off.frame", "B.late", "Off.late"], Journal.Take(runner));

        var late = runner.World.CreateObject("Late");
        var recorder = late.AddComponent<Recorder>();
        // AddComponent has already run the creation step, so Late.create is logged, while the
        // first-frame step is held back until the component is enabled.
        recorder.Enabled = false;
        runner.Step();
        Assert.Equal(["Late.create", "B.frame", "Off.frame", "B.late", "Off.late"], Journal.Take(runner));
        recorder.Enabled = true;
        runner.Step();
        Assert.Equal(["Late.first", "B.frame", "Off.frame", "Late.frame", "B.late", "Off.late", "Late.late"], Journal.Take(runner));
    }

    [Fact]
    public void An_error_in_a_step_ends_that_step_only_and_is_logged_with_its_object()
    {
        var runner = new HeadlessRunner();
        // Throws in both frames, after A.frame is logged. B must still complete both, which gives
        // two B.late entries.
        Journal.Add(runner, "A").DuringFrame = _ => throw new InvalidOperationException("boom");
        Journal.Add(runner, "B");
        runner.Step(2);

        // The second frame's identical failure is folded into a later count, not written again.
        var error = Assert.Single(runner.Errors);
        Assert.Equal(("A", "boom"), (error.Context, error.Exception!.Message));
        Assert.Equal(2, runner.LogEntries.Count(e => e.Text == "B.late"));
    }

    public sealed class ChildCounter : Component
    {
        /// <summary>
        /// The value -1 means that the creation step has not run; 0 would look like a run that
        /// found no active Recorder.
        /// </summary>
        public int ActiveRecordersSeen = -1;

        /// <summary>
        /// Counts at the moment of creation. If a parent were created before its children became
        /// active, the tests would find 0 here instead of 1.
        /// </summary>
        protected internal override void OnCreate() => ActiveRecordersSeen = SceneObject.FindAllInDescendants<Recorder>().Count;
    }

    [Fact]
    public void An_activated_subtree_is_wholly_active_before_its_creation_steps_run()
    {
        var runner = HeadlessRunner.FromSceneText("""
            { "objects": [ { "name": "Top", "active": false, "components": [ { "type": "ChildCounter" } ],
                             "children": [ { "name": "Kid", "components": [ { "type": "Recorder" } ] } ] } ] }
            """);
        var top = runner.World.FindByPath("Top")!;
        top.SetActive(true);
        Assert.Equal(1, top.FindComponent<ChildCounter>()!.ActiveRecordersSeen);

        var moved = runner.World.CreateObject("Moved");
        moved.SetActive(false);
        var counter = moved.AddComponent<ChildCounter>();
        Journal.Add(runner, "Grandchild", runner.World.CreateObject("Child", moved));
        // Removes Kid.create, logged when Top was activated. Grandchild is not created yet, as
        // Moved above it is inactive.
        Journal.Take(runner);
        // An active parent is not enough: Moved's own flag is still off, so the counter stays at
        // -1 until SetActive(true).
        moved.SetParent(top);
        Assert.Equal(-1, counter.ActiveRecordersSeen);
        moved.SetActive(true);
        Assert.Equal(1, counter.ActiveRecordersSeen);
        Assert.Equal(["Grandchild.create"], Journal.Take(runner));
    }

    public sealed class Hider : Component
    {
        protected internal override void OnCreate() => SceneObject.SetActive(false);
    }

    [Fact]
    public void A_creation_step_that_deactivates_its_object_holds_back_the_rest_until_it_is_active_again()
    {
        // Hider is listed before Recorder and so acts first. The Recorders of Shy and Kid must
        // then wait, while Next, which is in another tree, is still created.
        var runner = HeadlessRunner.FromSceneText("""
            { "objects": [ { "name": "Shy", "components": [ { "type": "Hider" }, { "type": "Recorder" } ],
                             "children": [ { "name": "Kid", "components": [ { "type": "Recorder" } ] } ] },
                           { "name": "Next", "components": [ { "type": "Recorder" } ] } ] }
            """);
        Assert.Equal(["Next.create"], Journal.Take(runner));

        // Hider's creation step must not run again here; it would switch Shy off once more and
        // hold back both expected entries.
        runner.World.FindByPath("Shy")!.SetActive(true);
        Assert.Equal(["Shy.create", "Kid.create"], Journal.Take(runner));
    }
}
