// The engine's figures of the project's table in one quick run, without the benchmark harness:
// bytes of a steady frame of each spawning package (headless, past its first minute), and the frame
// loop against flat arrays (FrameLoopBench's cases) in interleaved rounds, median and spread; the
// last line is the movers' steps by hand over their objects, the floor of any walk over objects.
// bench/figures.sh prints these beside the window figures. Run:
//   dotnet run -c Release --project bench/Vesk.Bench -- figures
using System.Diagnostics;

namespace Vesk.Bench;

internal static class EngineFigures
{
    private const float Frame = 1f / 30f;

    public static void Print()
    {
        foreach (var name in new[] { "default", "snowfall", "meadow" })
            Console.WriteLine($"{"bytes/frame " + name,-34} {BytesPerSteadyFrame(name),10:F0} B");

        var arrays = new FrameLoopBench();
        arrays.SetUpArrays();
        var plain = new FrameLoopBench();
        plain.SetUpWorld();
        var spawning = new FrameLoopBench();
        spawning.SetUpSpawningWorld();
        Warm(arrays.ArrayLoop, plain.WorldStep, plain.ObjectLoop, spawning.WorldStepWithSpawning);
        var plainRatios = new List<double>();
        var objectRatios = new List<double>();
        var spawningRatios = new List<double>();
        long spawnBytes = 0;
        for (int round = 0; round < 9; round++)
        {
            double flat = MicrosecondsPer(arrays.ArrayLoop, 400);
            plainRatios.Add(MicrosecondsPer(plain.WorldStep, 400) / flat);
            objectRatios.Add(MicrosecondsPer(plain.ObjectLoop, 400) / flat);
            long before = GC.GetAllocatedBytesForCurrentThread();
            spawningRatios.Add(MicrosecondsPer(spawning.WorldStepWithSpawning, 100) / flat);
            spawnBytes = Math.Max(spawnBytes, (GC.GetAllocatedBytesForCurrentThread() - before) / 100);
        }
        Console.WriteLine($"{"frame loop 10k movers vs arrays",-34} {Spread(plainRatios)}");
        Console.WriteLine($"{"  + 300 cloned and destroyed",-34} {Spread(spawningRatios)}, {spawnBytes} B a frame");
        Console.WriteLine($"{"  movers' steps by hand, no world",-34} {Spread(objectRatios)}");
    }

    private static double BytesPerSteadyFrame(string package)
    {
        var runner = PackageRun.Start(package, seed: 3);
        // Past the first minute: the spawners' live counts have settled and their pools are filled.
        runner.Step(1800, Frame);
        const int frames = 600;
        long before = GC.GetAllocatedBytesForCurrentThread();
        runner.Step(frames, Frame);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static void Warm(params Action[] cases)
    {
        for (int i = 0; i < 300; i++)
            foreach (var c in cases) c();
    }

    private static double MicrosecondsPer(Action run, int times)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < times; i++) run();
        return clock.Elapsed.TotalMicroseconds / times;
    }

    private static string Spread(List<double> ratios)
    {
        ratios.Sort();
        return $"{ratios[ratios.Count / 2],9:F2}x ({ratios[0]:F2}..{ratios[^1]:F2})";
    }
}
