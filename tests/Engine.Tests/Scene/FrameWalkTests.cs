// The frame's walk over the per-frame and late phase lists, and the sweep of destroyed components
// out of those lists and the kind lists. A step that changes another component in the middle of the
// walk (switches it off or on, destroys it, adds one, fails) gives the order written in the table;
// and however objects old and new are cloned and destroyed frame after frame, the lists hold
// exactly the components that live, in creation order.
using Corvane.Engine;
using Corvane.Engine.Hosting;

namespace Engine.Tests.Scene;

public sealed class FrameWalkTests
{
    /// <summary>Recorders A, B and C on their own objects (made in that order), past their first frame.</summary>
    public sealed record Trio(HeadlessRunner Runner, Recorder A, Recorder B, Recorder C);

    private static Trio Start()
    {
        var runner = new HeadlessRunner();
        var trio = new Trio(runner, Journal.Add(runner, "A"), Journal.Add(runner, "B"), Journal.Add(runner, "C"));
        runner.Step();
        Journal.Take(runner);
        return trio;
    }

    private static readonly string[] Whole = ["A.frame", "B.frame", "C.frame", "A.late", "B.late", "C.late"];

    // The table gives each change, what the frame in which it is made runs, and what the next frame
    // runs; the failing components are named in the change ("X fails").
    public static TheoryData<string, Action<Trio>, string[], string[]> MidWalkChanges => new()
    {
        { "nothing changed", _ => { }, Whole, Whole },
        {
            "A switches C off: neither of C's steps runs",
            t => t.A.DuringFrame = _ => t.C.Enabled = false,
            ["A.frame", "B.frame", "A.late", "B.late"],
            ["A.frame", "B.frame", "A.late", "B.late"]
        },
        {
            "B switches itself off after its step: its late step does not run",
            t => t.B.DuringFrame = b => b.Enabled = false,
            ["A.frame", "B.frame", "C.frame", "A.late", "C.late"],
            ["A.frame", "C.frame", "A.late", "C.late"]
        },
        {
            "A switches C on again, which was off: C runs in the same walk",
            t => { t.C.Enabled = false; t.A.DuringFrame = _ => t.C.Enabled = true; },
            Whole,
            Whole
        },
        {
            "C switches A on again, which was off: the walk has passed A, whose late step runs",
            t => { t.A.Enabled = false; t.C.DuringFrame = _ => t.A.Enabled = true; },
            ["B.frame", "C.frame", "A.late", "B.late", "C.late"],
            Whole
        },
        {
            "A destroys C's object: C runs to the end of the frame and then goes",
            t => t.A.DuringFrame = a => { if (a.World.Clock.FrameCount == 2) t.C.SceneObject.Destroy(); },
            [.. Whole, "C.destroying"],
            ["A.frame", "B.frame", "A.late", "B.late"]
        },
        {
            "A destroys itself and C switches A off: A's late step does not run, its destruction does",
            t => { t.A.DuringFrame = a => { if (a.World.Clock.FrameCount == 2) a.SceneObject.Destroy(); }; t.C.DuringFrame = _ => t.A.Enabled = false; },
            ["A.frame", "B.frame", "C.frame", "B.late", "C.late", "A.destroying"],
            ["B.frame", "C.frame", "B.late", "C.late"]
        },
        {
            "A adds a recorder to B's object: made at once, its steps from the next frame on",
            t => t.A.DuringFrame = a => { if (a.World.Clock.FrameCount == 2) t.B.SceneObject.AddComponent<Recorder>(); },
            ["A.frame", "B.create", "B.frame", "C.frame", "A.late", "B.late", "C.late"],
            ["B.first", "A.frame", "B.frame", "C.frame", "B.frame", "A.late", "B.late", "C.late", "B.late"]
        },
        {
            "B fails after its entry: the walk goes on with C, and so on the next frame",
            t => t.B.DuringFrame = _ => throw new InvalidOperationException("B failed"),
            Whole,
            Whole
        },
        {
            "A runs a frame of its own inside its step, then A fails: the outer walk goes on after A",
            t =>
            {
                bool nested = false;
                t.A.DuringFrame = a =>
                {
                    if (nested || a.World.Clock.FrameCount != 2) return;
                    nested = true;
                    a.World.Step(0.1f);
                    throw new InvalidOperationException("A failed");
                };
            },
            ["A.frame", .. Whole, "B.frame", "C.frame", "A.late", "B.late", "C.late"],
            Whole
        },
        {
            "A fails and C fails: each is reported and B still runs between them",
            t => { t.A.DuringFrame = _ => throw new InvalidOperationException("A failed"); t.C.DuringFrame = _ => throw new InvalidOperationException("C failed"); },
            Whole,
            Whole
        },
    };

    [Theory]
    [MemberData(nameof(MidWalkChanges))]
    public void A_change_made_in_the_middle_of_the_walk_gives_the_order_of_the_table(string change, Action<Trio> apply, string[] frame, string[] next)
    {
        var trio = Start();
        apply(trio);
        var failed = new SortedSet<string>();
        trio.Runner.Step();
        var first = Steps(trio.Runner, failed);
        trio.Runner.Step();
        var second = Steps(trio.Runner, failed);

        Assert.True(frame.SequenceEqual(first), $"{change}: {string.Join(", ", first)}");
        Assert.True(next.SequenceEqual(second), $"{change}: {string.Join(", ", second)}");
        Assert.Equal(new[] { "A", "B", "C" }.Where(n => change.Contains(n + " fails")), failed);
    }

    /// <summary>The steps journalled since the last call, without the error entries, whose objects go to failed.</summary>
    private static string[] Steps(HeadlessRunner runner, SortedSet<string> failed)
    {
        foreach (var e in runner.Errors) failed.Add(e.Context ?? "?");
        var steps = runner.LogEntries.Where(e => e.Level != Corvane.Engine.Diagnostics.LogLevel.Error).Select(e => e.Text).ToArray();
        runner.ClearLog();
        return steps;
    }

    [IndexedKind]
    public interface IChurned;

    public sealed class Churned : Component, IChurned
    {
        [NotEditable] public int Frames;
        [NotEditable] public int LateFrames;

        protected internal override void OnFrame() => Frames++;
        protected internal override void OnLateFrame() => LateFrames++;
    }

    [Fact]
    public void Under_churn_the_lists_hold_exactly_the_living_components_in_creation_order()
    {
        var random = new Random(11);
        var world = new World();
        var prototype = world.CreateObject("Prototype");
        prototype.AddComponent<Churned>();
        world.CreateObject("Part", prototype).AddComponent<Churned>();
        // Every component made, in creation order, as the lists must keep them.
        var made = new List<Churned>();
        var roots = new List<SceneObject>();
        void Track(SceneObject root)
        {
            roots.Add(root);
            made.AddRange(root.FindAllInDescendants<Churned>(includeInactive: true));
        }
        Track(prototype);
        for (int i = 0; i < 40; i++)
        {
            var old = world.CreateObject("Old " + i);
            old.AddComponent<Churned>();
            Track(old);
        }
        world.Step(0.1f);

        for (int frame = 0; frame < 150; frame++)
        {
            // Clones (new or taken from the pool, whose components then come last in creation order),
            // and destruction of roots and parts old and new, the oldest included.
            for (int i = random.Next(4); i > 0; i--) Track(world.Clone(prototype));
            for (int i = random.Next(4); i > 0 && roots.Count > 1; i--)
            {
                var victim = roots[1 + random.Next(roots.Count - 1)];
                if (random.Next(4) == 0 && victim.Children.Count > 0) victim.Children[0].Destroy();
                else
                {
                    victim.Destroy();
                    roots.Remove(victim);
                }
            }
            var before = made.Where(c => !c.SceneObject.IsMarkedForDestruction).Select(c => (c, c.Frames)).ToList();
            world.Step(0.1f);

            var living = made.Where(c => !c.IsDestroyed).Distinct().OrderBy(c => c.Order).ToList();
            var census = world.Census();
            Assert.Equal(living.Count, census.FrameSteps);
            Assert.Equal(living.Count, census.LateFrameSteps);
            Assert.Equal(living.Cast<IChurned>(), world.ComponentsOfKind<IChurned>().OrderBy(c => ((Component)c).Order));
            Assert.Equal(living.Count, world.ComponentsOfKind<IChurned>().Count);
            // Every component that lived through the frame and had started ran its step once.
            foreach (var (c, frames) in before)
                if (!c.IsDestroyed && frames > 0) Assert.Equal(frames + 1, c.Frames);
            // A pooled clone's components come back as new ones: keep each once, at its new place.
            made = made.Where(c => !c.IsDestroyed).Distinct().OrderBy(c => c.Order).ToList();
        }
    }
}
