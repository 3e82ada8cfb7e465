// The per-frame walk with batched steps: a stretch of consecutive components of a batched class
// runs in one loop, and whatever a step changes in the middle of it (switches a component off or
// on, destroys one, adds one, fails, runs a frame of its own) the frame runs exactly the steps, in
// exactly the order, of the same scene whose components run through their own step.
using Corvane.Engine;
using Corvane.Engine.Diagnostics;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class BatchedWalkTests
{
    // Objects in creation order: P and Q always run through their own step; A..D and E, F are the
    // recorders under test, two stretches with Q between them.
    private static readonly string[] Names = ["P", "A", "B", "C", "D", "Q", "E", "F"];

    public sealed class Stretches(HeadlessRunner runner, Dictionary<string, StepRecorder> recorders)
    {
        public HeadlessRunner Runner { get; } = runner;
        public StepRecorder this[string name] => recorders[name];
        public IEnumerable<StepRecorder> All => recorders.Values;

        /// <summary>Adds a recorder of the scene's kind (batched or not) to an object.</summary>
        public StepRecorder AddTo(SceneObject obj) =>
            recorders["A"] is BatchedStepRecorder
                ? obj.AddComponent<BatchedStepRecorder>()
                : obj.AddComponent<StepRecorder>();
    }

    private static Stretches Start(bool batched)
    {
        var runner = new HeadlessRunner();
        var recorders = new Dictionary<string, StepRecorder>();
        foreach (var name in Names)
        {
            var obj = runner.World.CreateObject(name);
            recorders[name] = batched && name is not ("P" or "Q") ? obj.AddComponent<BatchedStepRecorder>() : obj.AddComponent<StepRecorder>();
        }
        runner.Step();
        runner.ClearLog();
        return new Stretches(runner, recorders);
    }

    private static bool Early(StepRecorder r) => r.World.Clock.FrameCount == 2;

    public static TheoryData<string, Action<Stretches>> Changes => new()
    {
        { "nothing changed", _ => { } },
        { "A switches C off", s => s["A"].DuringFrame = _ => s["C"].Enabled = false },
        { "B switches itself off", s => s["B"].DuringFrame = b => b.Enabled = false },
        { "A switches C on again", s => { s["C"].Enabled = false; s["A"].DuringFrame = _ => s["C"].Enabled = true; } },
        { "D switches B on again, which the batch has passed", s => { s["B"].Enabled = false; s["D"].DuringFrame = _ => s["B"].Enabled = true; } },
        { "A switches off D's object, the last of its stretch", s => s["A"].DuringFrame = _ => s["D"].SceneObject.SetActive(false) },
        { "A destroys C's object", s => s["A"].DuringFrame = r => { if (Early(r)) s["C"].SceneObject.Destroy(); } },
        { "C destroys itself and D switches C off", s => { s["C"].DuringFrame = r => { if (Early(r)) r.SceneObject.Destroy(); }; s["D"].DuringFrame = _ => s["C"].Enabled = false; } },
        { "B adds a recorder to C's object, which joins the middle of the stretch", s => s["B"].DuringFrame = r => { if (Early(r)) s.AddTo(s["C"].SceneObject); } },
        { "B makes an object with a recorder, which joins after F", s => s["B"].DuringFrame = r => { if (Early(r)) s.AddTo(r.World.CreateObject("G")); } },
        { "Q, between the stretches, switches E off and A on after A switched itself off", s => { s["A"].DuringFrame = a => a.Enabled = false; s["Q"].DuringFrame = _ => { s["E"].Enabled = false; s["A"].Enabled = true; }; } },
        {
            "a recorder added switched off to C's object, which B switches on two frames later: it starts the frame after",
            s =>
            {
                var late = s.AddTo(s["C"].SceneObject);
                late.Enabled = false;
                s["B"].DuringFrame = r => { if (r.World.Clock.FrameCount == 3) late.Enabled = true; };
            }
        },
        { "P, before the stretch, switches B off", s => s["P"].DuringFrame = _ => s["B"].Enabled = false },
        { "C fails", s => s["C"].DuringFrame = _ => throw new InvalidOperationException("C failed") },
        { "A fails and D fails", s => { s["A"].DuringFrame = _ => throw new InvalidOperationException("A failed"); s["D"].DuringFrame = _ => throw new InvalidOperationException("D failed"); } },
        { "F, the last of all, fails", s => s["F"].DuringFrame = _ => throw new InvalidOperationException("F failed") },
        {
            "B runs a frame of its own inside its step, then fails",
            s =>
            {
                bool nested = false;
                s["B"].DuringFrame = b =>
                {
                    if (nested || !Early(b)) return;
                    nested = true;
                    b.World.Step(0.1f);
                    throw new InvalidOperationException("B failed");
                };
            }
        },
        { "E destroys A's object and switches F off", s => s["E"].DuringFrame = r => { if (Early(r)) s["A"].SceneObject.Destroy(); s["F"].Enabled = false; } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_in_the_middle_of_a_batch_gives_the_steps_of_the_walk_without_batches(string change, Action<Stretches> apply)
    {
        var reference = Journal(Start(batched: false), apply);
        var batched = Start(batched: true);
        var journal = Journal(batched, apply);

        for (int frame = 0; frame < reference.Count; frame++)
            Assert.True(reference[frame].SequenceEqual(journal[frame]),
                $"{change}, frame {frame + 1}:\n  without batches: {string.Join(", ", reference[frame])}\n  with batches:    {string.Join(", ", journal[frame])}");
        // The batches ran: the recorders of the stretches took their steps there, not through OnFrame.
        Assert.True(batched.All.OfType<BatchedStepRecorder>().Sum(r => r.BatchedSteps) > 0, change);
    }

    /// <summary>The steps and errors of the frame the change is made in and of the two after it.</summary>
    private static List<string[]> Journal(Stretches scene, Action<Stretches> apply)
    {
        apply(scene);
        var frames = new List<string[]>();
        for (int i = 0; i < 3; i++)
        {
            scene.Runner.Step();
            frames.Add(scene.Runner.LogEntries
                .Select(e => e.Level == LogLevel.Error ? "error: " + (e.Context ?? "?") : e.Text).ToArray());
            scene.Runner.ClearLog();
        }
        return frames;
    }

    [Fact]
    public void Two_or_more_in_a_row_run_in_the_batch_and_a_lone_one_through_its_own_step()
    {
        var runner = new HeadlessRunner();
        var world = runner.World;
        var first = world.CreateObject("1").AddComponent<BatchedStepRecorder>();
        var second = world.CreateObject("2").AddComponent<BatchedStepRecorder>();
        world.CreateObject("plain").AddComponent<StepRecorder>();
        var lone = world.CreateObject("3").AddComponent<BatchedStepRecorder>();
        for (int i = 0; i < 3; i++) runner.Step();

        Assert.Equal((3, 3, 0), (first.BatchedSteps, second.BatchedSteps, lone.BatchedSteps));
        Assert.Equal(3, runner.LogEntries.Count(e => e.Text == "3.frame"));
    }

    public sealed class NotAStep;

    [BatchedFrameStep(typeof(NotAStep))]
    public sealed class MisdeclaredBatch : Component
    {
        protected internal override void OnFrame() { }
    }

    [Fact]
    public void A_class_naming_a_batched_step_that_is_not_one_is_refused_before_it_is_attached()
    {
        var world = new World();
        var obj = world.CreateObject("O");
        var refused = Assert.Throws<InvalidOperationException>(() => obj.AddComponent<MisdeclaredBatch>());

        Assert.Contains(nameof(NotAStep), refused.Message);
        Assert.Empty(obj.Components);
    }

    [Fact]
    public void Under_churn_every_living_component_steps_once_a_frame_and_its_stretches_stay_batched()
    {
        var random = new Random(5);
        var world = new World();
        // A prototype whose clones bring a stretch of two batched counters, then a plain one on a child.
        var prototype = world.CreateObject("Prototype");
        prototype.AddComponent<BatchedStepCounter>();
        prototype.AddComponent<BatchedStepCounter>();
        world.CreateObject("Part", prototype).AddComponent<StepCounter>();
        var roots = new List<SceneObject> { prototype };
        for (int i = 0; i < 30; i++)
        {
            // Old objects: runs of batched ones broken now and then by a plain one.
            var old = world.CreateObject("Old " + i);
            if (i % 4 == 3) old.AddComponent<StepCounter>();
            else old.AddComponent<BatchedStepCounter>();
            roots.Add(old);
        }
        world.Step(0.1f);

        for (int frame = 0; frame < 150; frame++)
        {
            for (int i = random.Next(4); i > 0; i--) roots.Add(world.Clone(prototype));
            for (int i = random.Next(4); i > 0 && roots.Count > 1; i--)
            {
                var victim = roots[1 + random.Next(roots.Count - 1)];
                victim.Destroy();
                roots.Remove(victim);
            }
            // Now and then one is switched off or on: the walk passes over it, batched or not.
            var toggled = roots[random.Next(roots.Count)].Components[0];
            if (random.Next(3) == 0) toggled.Enabled = !toggled.Enabled;
            var counters = roots.SelectMany(r => r.FindAllInDescendants<StepCounter>(includeInactive: true)).ToList();
            // Every component running as the frame begins (a clone of this frame starts in it) steps once in it.
            var before = counters.Select(c => (c, c.Frames, Running: c.IsRunning)).ToList();
            world.Step(0.1f);

            foreach (var (c, frames, running) in before)
                Assert.Equal(running ? frames + 1 : frames, c.Frames);
        }
        // The clones' pairs and the rows of old ones ran in their batches.
        Assert.Contains(roots.SelectMany(r => r.FindAllInDescendants<BatchedStepCounter>(includeInactive: true)), c => c.BatchedFrames > 100);
    }
}
