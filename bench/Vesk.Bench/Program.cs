// Benchmarks of the figures the project promises. Run all with
//   dotnet run -c Release --project bench/Vesk.Bench -- --filter '*'
// or one class with --filter '*FrameLoop*'; `-- figures` prints the engine's figures of the
// project's table at once (EngineFigures); `-- scene-builds` the frame that builds each
// package's main scene (SceneBuildFigures); `-- allocations PACKAGE [FRAMES]` names the types a
// steady frame of a package allocates (AllocationTypes).
using BenchmarkDotNet.Running;
using Vesk.Bench;

if (args is ["figures"])
{
    EngineFigures.Print();
    return;
}
if (args is ["scene-builds", ..])
{
    SceneBuildFigures.Print(args.Length > 1 && int.TryParse(args[1], out int rounds) && rounds > 0 ? rounds : 9);
    return;
}
if (args is ["allocations", var allocPackage, ..])
{
    AllocationTypes.Print(allocPackage, args.Length > 2 && int.TryParse(args[2], out int frames) && frames > 0 ? frames : 60000);
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
