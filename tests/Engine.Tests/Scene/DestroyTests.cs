/*
 * Checks how objects are destroyed: Destroy marks an object, and the end of the world's step
 * carries it out, with a destroying step for created components, children before parents. Recorder
 * logs the steps and runs the actions that destroy or add things in the middle of a frame or of a
 * destruction. The first three tests run one frame and clear the log beforehand, so creation and
 * first-frame entries stay out of the expected arrays.
 */
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class DestroyTests
{
    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame_children_first()
    {
        var runner = new HeadlessRunner();
        var killer = Journal.Add(runner, "Killer");
        var victim = Journal.Add(runner, "Victim");
        Journal.Add(runner, "Kid", victim.SceneObject);
        var never = runner.World.CreateObject("Never", victim.SceneObject);
        // Switched off before the Recorder is added, so its creation step does not run. The
        // component must still end up destroyed, but without a destroying entry.
        never.SetActive(false);
        never.AddComponent<Recorder>();
        runner.Step();
        Journal.Take(runner);

        // Both flags start with the value that fails the test, so the assertions also notice an
        // action that did not run.
        bool markedDuringFrame = false, destroyedDuringFrame = true;
        killer.DuringFrame = r =>
        {
            victim.SceneObject.Destroy();
            markedDuringFrame = victim.SceneObject.IsMarkedForDestruction;
            destroyedDuringFrame = victim.IsDestroyed;
            r.DuringFrame = null;
        };
        runner.Step();

        // The marked object still runs the rest of its frame; a component never created gets no destruction step.
        Assert.Equal(
            ["Killer.frame", "Victim.frame", "Kid.frame", "Killer.late", "Victim.late", "Kid.late", "Kid.destroying", "Victim.destroying"],
            Journal.Take(runner));
        Assert.True(markedDuringFrame);
        Assert.False(destroyedDuringFrame);
        Assert.True(victim.IsDestroyed && victim.SceneObject.IsDestroyed && never.IsDestroyed);
        Assert.False(victim.IsRunning);
        Assert.Null(runner.World.FindByPath("Victim"));
        Assert.Null(runner.World.FindActiveObject("Kid"));
        // Killer's Recorder is the one left; a search that includes inactive objects must not find
        // the one on Never either.
        Assert.Single(runner.World.FindAll<Recorder>(includeInactive: true));

        runner.Step();
        Assert.Equal(["Killer.frame", "Killer.late"], Journal.Take(runner));
    }

    [Fact]
    public void An_object_destroyed_by_a_destruction_step_goes_in_the_same_frame()
    {
        var runner = new HeadlessRunner();
        var first = Journal.Add(runner, "First");
        var second = Journal.Add(runner, "Second");
        // Runs during the destruction at the end of the frame, when Second is not yet marked. The
        // same pass must pick Second up instead of leaving it for the next frame.
        first.DuringDestroying = _ => second.SceneObject.Destroy();
        runner.Step();
        Journal.Take(runner);

        first.SceneObject.Destroy();
        // The repeated call must have no further effect: First.destroying appears once below.
        first.SceneObject.Destroy();
        runner.Step();

        Assert.Equal(["First.frame", "Second.frame", "First.late", "Second.late", "First.destroying", "Second.destroying"], Journal.Take(runner));
        Assert.Empty(runner.World.ActiveScene.Roots);
    }

    /// <summary>
    /// With asChild false the new Recorder joins the dying object and logs under its name; with
    /// true it joins a new child. Either way it is created at once and destroyed in the same frame,
    /// with no first, frame or late step between.
    /// </summary>
    [Theory]
    [InlineData(false, "Dying")]
    [InlineData(true, "Late child")]
    public void What_a_destruction_step_adds_to_its_dying_object_dies_with_it(bool asChild, string lateName)
    {
        var runner = new HeadlessRunner();
        var dying = Journal.Add(runner, "Dying");
        Recorder? late = null;
        // Recorder logs its destroying entry before it invokes this action, so Dying.destroying
        // precedes the new create entry. The added Recorder has no action of its own, so the chain
        // ends there.
        dying.DuringDestroying = r => late = asChild ? Journal.Add(runner, lateName, r.SceneObject) : r.SceneObject.AddComponent<Recorder>();
        runner.Step();
        Journal.Take(runner);

        dying.SceneObject.Destroy();
        runner.Step();

        Assert.Equal(["Dying.frame", "Dying.late", "Dying.destroying", $"{lateName}.create", $"{lateName}.destroying"], Journal.Take(runner));
        Assert.True(late!.IsDestroyed);
        Assert.Empty(runner.Errors);
        runner.Step();
        Assert.Empty(Journal.Take(runner));
    }

    [Theory]
    [InlineData("create a child")]
    [InlineData("move a child under it")]
    [InlineData("move it")]
    [InlineData("add a component")]
    public void Nothing_can_join_an_object_once_it_is_destroyed(string attempt)
    {
        var runner = new HeadlessRunner();
        var gone = runner.World.CreateObject("Gone");
        var outsider = runner.World.CreateObject("Outsider");
        gone.Destroy();
        runner.Step();

        // The refusal must come before anything changes: afterwards Gone has gained nothing, and
        // Outsider has no children and is still the one root.
        var error = Assert.Throws<InvalidOperationException>(() =>
        {
            switch (attempt)
            {
                case "create a child": runner.World.CreateObject("Kid", gone); break;
                case "move a child under it": outsider.SetParent(gone); break;
                case "move it": gone.SetParent(outsider); break;
                default: gone.AddComponent<Recorder>(); break;
            }
        });

        Assert.Contains("'Gone' has been destroyed", error.Message);
        Assert.Empty(gone.Children);
        Assert.Empty(gone.Components);
        Assert.Empty(outsider.Children);
        Assert.Equal(["Outsider"], runner.World.ActiveScene.Roots.Select(o => o.Name));
    }
}
