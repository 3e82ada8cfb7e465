// Which types a steady frame of a package allocates: a long headless run with the runtime's
// allocation sampling (one event per ~100 KB allocated, naming the type of the object that crossed
// the mark) counted by type. Run:
//   dotnet run -c Release --project bench/Vesk.Bench -- allocations PACKAGE [FRAMES]
using System.Diagnostics.Tracing;

namespace Vesk.Bench;

internal static class AllocationTypes
{
    public static void Print(string package, int frames)
    {
        var runner = PackageRun.Start(package, seed: 3);
        runner.Step(1800, 1f / 30f);
        using var listener = new SampleListener();
        long before = GC.GetAllocatedBytesForCurrentThread();
        runner.Step(frames, 1f / 30f);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{package}: {bytes / (double)frames:F1} B a frame over {frames} frames; samples by type:");
        foreach (var (type, n) in listener.Counts.OrderByDescending(p => p.Value))
            Console.WriteLine($"  {n,6}  {type}");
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
}
