// Benchmarks of the figures the project promises. Run all with
//   dotnet run -c Release --project bench/Vesk.Bench -- --filter '*'
// or one class with --filter '*FrameLoop*'; `-- figures` prints the engine's figures of the
// project's table at once (EngineFigures).
using BenchmarkDotNet.Running;
using Vesk.Bench;

if (args is ["figures"])
{
    EngineFigures.Print();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
