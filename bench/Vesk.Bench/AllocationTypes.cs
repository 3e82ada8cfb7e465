// What a steady frame of a package allocates, byte by byte: a long headless run in which
// - the bytes the spawners' calls must allocate are counted exactly (a new set of spawn parameters
//   per call and the strategies its configurators make for it): a mark put first and last in every
//   spawner's list of parameter configurators reads the thread's allocated bytes around them;
// - every frame's bytes beyond those are put down to what the frame did: objects made that were
//   never seen before (a clone made new because its prototype's pool was empty, with what its first
//   frame makes: its body in the physics world, tables its first-frame step fills once), a new
//   highest count of the physics library's contacts (each new one beyond its pool), or else listed
//   by size and by where in the frame they were allocated (up to the end of the systems before the
//   frame steps, the physics among them; up to the end of the systems after the late steps; after
//   those, where destroyed clones go back to their pools);
// - the runtime's allocation sampling (one event per ~100 KB allocated, naming the type of the
//   object that crossed the mark) is counted by type.
// Run:
//   dotnet run -c Release --project bench/Vesk.Bench -- allocations PACKAGE [FRAMES]
using System.Diagnostics.Tracing;
using Corvane.Engine;
using Corvane.Engine.Physics2D;
using Corvane.Spawner;

namespace Vesk.Bench;

internal static class AllocationTypes
{
    private const float Frame = 1f / 30f;

    public static void Print(string package, int frames)
    {
        var runner = PackageRun.Start(package, seed: 3);
        var world = runner.World;
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var peaks = new PhysicsPeaks(world);
        for (int i = 0; i < 1800; i++)
        {
            runner.Step(1, Frame);
            AddNew(world.ActiveScene.Roots, seen);
            peaks.Rose();
        }
        var calls = SpawnCalls.Probe(world);
        var afterFirstSystems = world.System<MarkAfterFirstSystems>();
        var afterLastSystems = world.System<MarkAfterLastSystems>();
        long bytes = 0, required = 0, forNewObjects = 0;
        int newObjects = 0, framesWithNewObjects = 0, madeLastFrame = 0;
        var forPeaks = new Dictionary<string, (int Frames, long Bytes)>();
        var other = new Dictionary<(long Bytes, long ToSystems, long ToLate, long After), int>();
        using var listener = new SampleListener();
        for (int f = 0; f < frames; f++)
        {
            long callsBefore = calls.Bytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            runner.Step(1, Frame);
            long frame = GC.GetAllocatedBytesForCurrentThread() - before;
            long frameCalls = calls.Bytes - callsBefore;
            long beyond = frame - frameCalls;
            bytes += frame;
            required += frameCalls;
            int made = AddNew(world.ActiveScene.Roots, seen);
            string? peak = peaks.Rose();
            // A clone made new has its first-frame steps and joins the physics world in the next frame,
            // before the frame steps: what that part of the next frame allocates is the clone's too.
            bool firstFrameOfNew = madeLastFrame > 0 && beyond > 0 && afterFirstSystems.At - before == beyond;
            if (made > 0 || firstFrameOfNew)
            {
                newObjects += made;
                if (made > 0) framesWithNewObjects++;
                forNewObjects += beyond;
            }
            else if (peak is not null)
            {
                forPeaks.TryGetValue(peak, out var sum);
                forPeaks[peak] = (sum.Frames + 1, sum.Bytes + beyond);
            }
            else if (beyond != 0)
            {
                var key = (beyond, afterFirstSystems.At - before, afterLastSystems.At - afterFirstSystems.At - frameCalls, before + frame - afterLastSystems.At);
                other[key] = other.GetValueOrDefault(key) + 1;
            }
            madeLastFrame = made;
        }
        Console.WriteLine($"{package}: {bytes / (double)frames:F1} B a frame over {frames} frames");
        Console.WriteLine($"  spawn calls: {calls.Count / (double)frames:F3} a frame; their parameters ({SpawnCalls.ParametersBytes} B each) and strategies " +
            $"({calls.StrategyBytes / (double)Math.Max(1, calls.Count):F1} B a call): {required / (double)frames:F2} B a frame");
        Console.WriteLine($"  beyond the spawn calls: {(bytes - required) / (double)frames:F2} B a frame ({bytes - required} B in all)");
        Console.WriteLine($"    {newObjects} objects never seen before, made in {framesWithNewObjects} frames (with their first frame's steps and physics run): {forNewObjects} B");
        foreach (var (peak, sum) in forPeaks)
            Console.WriteLine($"    {sum.Frames} frames that reached a new highest {peak}: {sum.Bytes} B");
        foreach (var (key, n) in other.OrderByDescending(p => p.Key.Bytes * p.Value))
            Console.WriteLine($"    {n} other frames of {key.Bytes} B: {key.ToSystems} B to the end of the first systems, {key.ToLate} B to the end of the last, {key.After} B after");
        Console.WriteLine("  samples by type:");
        // The listener may still be counting a late sample on its own thread.
        KeyValuePair<string, int>[] samples;
        lock (listener.Counts) samples = [.. listener.Counts];
        foreach (var (type, n) in samples.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {n,6}  {type}");
    }

    private static int AddNew(IReadOnlyList<SceneObject> roots, HashSet<SceneObject> seen)
    {
        int made = 0;
        for (int r = 0; r < roots.Count; r++)
            if (seen.Add(roots[r])) made++;
        return made;
    }

    private sealed class SampleListener : EventListener
    {
        public readonly Dictionary<string, int> Counts = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keyword 0x1: GC events, among them the allocation samples.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!e.EventName!.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
            int at = e.PayloadNames!.IndexOf("TypeName");
            var type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
            lock (Counts) Counts[type] = Counts.GetValueOrDefault(type) + 1;
        }
    }

    // Counts the spawn calls of every spawner in the world and the bytes their configurators allocate.
    private sealed class SpawnCalls
    {
        public static readonly long ParametersBytes = MeasureParameters();

        public long Count;
        public long StrategyBytes;
        private long _start;

        public long Bytes => Count * ParametersBytes + StrategyBytes;

        public static SpawnCalls Probe(Corvane.Engine.World world)
        {
            var calls = new SpawnCalls();
            foreach (var root in world.ActiveScene.Roots)
                foreach (var spawner in root.FindAllInDescendants<Spawner>(includeInactive: true))
                {
                    spawner.SpawnParametersConfigrators.Insert(0, new Mark(calls, first: true));
                    spawner.SpawnParametersConfigrators.Add(new Mark(calls, first: false));
                }
            return calls;
        }

        private static long MeasureParameters()
        {
            var keep = new SpawnParameters[1000];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < keep.Length; i++) keep[i] = new SpawnParameters();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / keep.Length;
        }

        private sealed class Mark(SpawnCalls calls, bool first) : ISpawnParamatersConfigurator
        {
            public void Configure(SpawnParameters parameters)
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (first)
                {
                    calls._start = now;
                    return;
                }
                calls.Count++;
                calls.StrategyBytes += now - calls._start;
            }
        }
    }

    // The physics library's counts whose new highs grow its pools and arrays: bodies, contacts, proxies.
    private sealed class PhysicsPeaks(Corvane.Engine.World world)
    {
        private nkast.Aether.Physics2D.Dynamics.World? _physics;
        private int _bodies, _contacts, _proxies;

        /// <summary>Which counts rose above their highest so far since the last call, or null.</summary>
        public string? Rose()
        {
            // Only a world with rigid bodies has the physics system (asking for it would add one).
            if (_physics is null && world.ComponentsOfKind<RigidBody2D>().Count > 0)
                _physics = (nkast.Aether.Physics2D.Dynamics.World)typeof(PhysicsWorld2D)
                    .GetField("_physics", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
                    .GetValue(world.System<PhysicsWorld2D>())!;
            if (_physics is not { } physics) return null;
            string? rose = null;
            if (physics.BodyList.Count > _bodies) (rose, _bodies) = ("body count", physics.BodyList.Count);
            if (physics.ContactCount > _contacts) (rose, _contacts) = (rose is null ? "contact count" : rose + " and contact count", physics.ContactCount);
            if (physics.ProxyCount > _proxies) (rose, _proxies) = (rose is null ? "proxy count" : rose + " and proxy count", physics.ProxyCount);
            return rose;
        }
    }

    // Read the thread's allocated bytes where they run: after the world systems before the frame
    // steps (the physics among them), and after those after the late steps.
    private sealed class MarkAfterFirstSystems : IWorldSystem
    {
        public long At;
        public SystemStage Stage => SystemStage.BeforeFrameSteps;
        public void Attach(Corvane.Engine.World world) { }
        public void Run(Corvane.Engine.World world) => At = GC.GetAllocatedBytesForCurrentThread();
    }

    private sealed class MarkAfterLastSystems : IWorldSystem
    {
        public long At;
        public SystemStage Stage => SystemStage.AfterLateSteps;
        public void Attach(Corvane.Engine.World world) { }
        public void Run(Corvane.Engine.World world) => At = GC.GetAllocatedBytesForCurrentThread();
    }
}
