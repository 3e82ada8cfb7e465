// A frame in which nothing is created, destroyed or queued must make no garbage: a wallpaper runs
// for days at 30 frames a second, and every collection it causes is a dropped frame on a phone.
// Allocation counts are exact per thread, so this is a check of behaviour, not of timing.
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Diagnostics;

[Collection("Static state")]
public sealed class SteadyFrameAllocationTests
{
    private const float FrameSeconds = 1f / 30f;

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        var world = BuildScene();
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        for (int i = 0; i < 10; i++) world.Step(FrameSeconds);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) world.Step(FrameSeconds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The scene must really have run for the figure to mean anything.
        var frames = world.FindAll<Drifter>().Select(d => d.Frames).ToArray();
        Assert.Equal([.. Enumerable.Repeat(210, 11), 0], frames);
        Assert.Equal(210, world.FindFirst<Follower>()!.LateFrames);
        Assert.InRange(world.FindFirst<Pulser>()!.Beats, 60, 80);
        Assert.Empty(log.Entries);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_steady_frame_that_clones_and_destroys_allocates_nothing()
    {
        var world = new World();
        var prototype = world.CreateObject("Flake");
        prototype.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        prototype.AddComponent<Drifter>().Velocity = new Vector3(0f, -1f, 0f);
        prototype.AddComponent<Culled>();
        world.CreateObject("Glow", prototype).AddComponent<Drifter>();
        prototype.SetActive(false);
        var churn = world.CreateObject("Churn").AddComponent<Churn>();
        churn.Prototype = prototype;
        var log = new MemoryLogSink();
        world.Log.AddSink(log);
        // Long enough for the pool to hold what one frame destroys.
        for (int i = 0; i < 30; i++) world.Step(FrameSeconds);

        long changes = world.StructureChanges;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) world.Step(FrameSeconds);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(world.StructureChanges - changes >= 200 * Churn.PerFrame * 2, "the frames must really clone and destroy");
        Assert.Equal(Churn.PerFrame * Culled.LifeFrames, world.FindAll<Culled>().Count);
        Assert.Empty(log.Entries);
        Assert.Equal(0, allocated);
    }

    /// <summary>Clones its prototype, active, a few times a frame.</summary>
    private sealed class Churn : Component
    {
        public const int PerFrame = 5;
        public SceneObject? Prototype;

        protected internal override void OnFrame()
        {
            for (int i = 0; i < PerFrame; i++) World.Clone(Prototype!).SetActive(true);
        }
    }

    /// <summary>Destroys its object after a fixed number of frames.</summary>
    private sealed class Culled : Component
    {
        public const int LifeFrames = 4;
        [NotEditable] public int Age;

        protected internal override void OnFrame()
        {
            if (++Age >= LifeFrames) SceneObject.Destroy();
        }
    }

    /// <summary>Roots and children moving in world space, a late follower, and routines that wait.</summary>
    private static World BuildScene()
    {
        var world = new World();
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        parent.AddComponent<Drifter>();
        for (int i = 0; i < 5; i++)
        {
            world.CreateObject($"Root {i}").AddComponent<Drifter>().Velocity = new Vector3(i, 1f, 0f);
            world.CreateObject($"Child {i}", parent).AddComponent<Drifter>().Velocity = new Vector3(0f, i, 1f);
        }
        var follower = world.CreateObject("Follower").AddComponent<Follower>();
        follower.Target = parent.Children[0].Transform;
        world.CreateObject("Pulse").AddComponent<Pulser>();
        world.CreateObject("Idle").AddComponent<Idle>();
        world.CreateObject("Disabled").AddComponent<Drifter>().Enabled = false;
        var hidden = world.CreateObject("Hidden");
        hidden.AddComponent<Pulser>();
        hidden.SetActive(false);
        return world;
    }

    private sealed class Drifter : Component
    {
        public Vector3 Velocity = Vector3.UnitX;
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            Transform.Position += Velocity * World.Clock.FrameTime;
            Transform.Turn(new Vector3(0f, 0f, 10f * World.Clock.FrameTime));
        }
    }

    private sealed class Follower : Component
    {
        public Transform? Target;
        public int LateFrames;

        protected internal override void OnLateFrame()
        {
            LateFrames++;
            if (Target is not null) Transform.LookAt(Target.Position);
        }
    }

    /// <summary>Runs a routine that waits a frame, then on a reusable condition that takes a few frames.</summary>
    private sealed class Pulser : Component
    {
        private readonly FrameGate _gate = new();
        public int Beats;

        protected internal override void OnFirstFrame() => StartRoutine(Beat());

        private IEnumerator Beat()
        {
            while (true)
            {
                Beats++;
                yield return null;
                yield return _gate;
            }
        }

        /// <summary>Done on every third look, so the routine also sits waiting across frames.</summary>
        private sealed class FrameGate : IRoutineWait
        {
            private int _looks;

            public bool IsDone => ++_looks % 3 == 0;
        }
    }

    /// <summary>Overrides no step, so the world should never call it.</summary>
    private sealed class Idle : Component
    {
    }
}
