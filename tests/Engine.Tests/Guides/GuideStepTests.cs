/*
 * Drives World.DrawGuides with small private components and checks who draws, in what order, and
 * how the walk copes with trouble. GuideLineDrawer marks its segment with its own X, so the
 * drawing shows which components ran; the others throw, load a scene in the middle of the walk, or
 * have no guide step at all. The caller owns the GuideDrawing and must clear it itself, because
 * DrawGuides adds to what is there. Failures are looked for in a MemoryLogSink added to the
 * world's log.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Guides;
using Corvane.Engine.Mathematics;

namespace Engine.Tests.Guides;

/// <summary>The world's guide step: which components draw, in what order, and what a failing one does.</summary>
public sealed class GuideStepTests
{
    private sealed class GuideLineDrawer : Component
    {
        public float X;
        public int Draws;

        protected internal override void OnDrawGuides(GuideDrawing guides)
        {
            // Counts calls apart from segments, so a test can tell that the step was not called at
            // all.
            Draws++;
            guides.Line(new Vector3(X, 0, 0), new Vector3(X, 1, 0), Color.White);
        }
    }

    private sealed class FailingGuideDrawer : Component
    {
        protected internal override void OnDrawGuides(GuideDrawing guides) => throw new InvalidOperationException("broken guide");
    }

    private sealed class FrameOnlyComponent : Component
    {
        public int Frames;
        protected internal override void OnFrame() => Frames++;
    }

    private sealed class GuideSceneLoader : Component
    {
        /// <summary>
        /// LoadText replaces the scene at once, while DrawGuides is still walking the components of
        /// the old one.
        /// </summary>
        protected internal override void OnDrawGuides(GuideDrawing guides) => World.SceneLoading.LoadText("other.json", """{ "name": "Other", "objects": [ { "name": "Fresh" } ] }""");
    }

    /// <summary>
    /// Reduces a drawing to the X of each segment's start, which names the drawer and keeps the
    /// drawing order.
    /// </summary>
    private static float[] Xs(GuideDrawing guides) => guides.Segments.ToArray().Select(s => s.Start.X).ToArray();

    [Fact]
    public void Running_components_draw_in_scene_order_and_the_others_not()
    {
        var world = new World();
        for (int i = 0; i < 3; i++) world.CreateObject($"M{i}").AddComponent<GuideLineDrawer>().X = i;
        // Three ways to be left out follow: a disabled component, an inactive object and a
        // destroyed one. If they drew, they would show up as an extra 0, a 9 and a 7.
        world.CreateObject("Disabled").AddComponent<GuideLineDrawer>().Enabled = false;
        var hidden = world.CreateObject("Hidden");
        hidden.AddComponent<GuideLineDrawer>().X = 9;
        hidden.SetActive(false);
        var gone = world.CreateObject("Gone").AddComponent<GuideLineDrawer>();
        gone.X = 7;
        gone.SceneObject.Destroy();
        world.Step(0.1f);

        var guides = new GuideDrawing();
        world.DrawGuides(guides);
        Assert.Equal([0f, 1f, 2f], Xs(guides));

        // Activating the object is enough for it to draw, with no Step in between. The drawing is
        // cleared first, or the earlier 0, 1, 2 would still stand in front of the new list.
        hidden.SetActive(true);
        guides.Clear();
        world.DrawGuides(guides);
        Assert.Equal([0f, 1f, 2f, 9f], Xs(guides));
    }

    [Fact]
    public void Guides_are_drawn_only_when_asked_and_add_to_what_the_caller_holds()
    {
        var world = new World();
        var marker = world.CreateObject("M").AddComponent<GuideLineDrawer>();
        world.Step(0.1f);
        world.Step(0.1f);
        // Two steps have passed and the component has not been asked, so drawing guides is no part
        // of World.Step.
        Assert.Equal(0, marker.Draws);
        var guides = new GuideDrawing();
        guides.Line(Vector3.Zero, Vector3.One, Color.Red);
        world.DrawGuides(guides);
        // One segment from the caller's own line and one from the component.
        Assert.Equal(2, guides.Count);
    }

    [Fact]
    public void A_failing_guide_step_is_logged_and_the_others_still_draw()
    {
        var world = new World();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        world.CreateObject("First").AddComponent<GuideLineDrawer>().X = 1;
        // Placed between two working drawers, so that both 1 and 3 in the result show the walk
        // went on past the exception.
        world.CreateObject("FailingGuideDrawer").AddComponent<FailingGuideDrawer>();
        world.CreateObject("Last").AddComponent<GuideLineDrawer>().X = 3;
        var guides = new GuideDrawing();
        world.DrawGuides(guides);
        Assert.Equal([1f, 3f], Xs(guides));
        var error = Assert.Single(log.OfLevel(LogLevel.Error));
        Assert.Equal("broken guide", error.Exception?.Message);
    }

    [Fact]
    public void A_guide_step_that_loads_a_scene_at_once_ends_the_walk_safely()
    {
        var world = new World();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        world.CreateObject("Loader").AddComponent<GuideSceneLoader>();
        // These five come after the loader, so they are still waiting for their turn when the
        // scene they belong to is replaced.
        for (int i = 0; i < 5; i++) world.CreateObject($"M{i}").AddComponent<GuideLineDrawer>();
        world.DrawGuides(new GuideDrawing());
        world.Step(0.1f);
        Assert.Empty(log.OfLevel(LogLevel.Error));
        Assert.NotNull(world.FindActiveObject("Fresh"));
        var guides = new GuideDrawing();
        world.DrawGuides(guides);
        // The new scene holds just Fresh, which has no components, so a count above 0 would mean
        // that drawers of the old scene were still being walked.
        Assert.Equal(0, guides.Count);
    }

    [Fact]
    public void Only_classes_that_draw_guides_have_the_step()
    {
        // LifecycleSteps.For works from the type alone: the class that overrides OnDrawGuides has
        // the flag, and the one that overrides just OnFrame does not.
        Assert.True(LifecycleSteps.For(typeof(GuideLineDrawer)).HasFlag(LifecycleStep.DrawGuides));
        Assert.False(LifecycleSteps.For(typeof(FrameOnlyComponent)).HasFlag(LifecycleStep.DrawGuides));
    }
}
