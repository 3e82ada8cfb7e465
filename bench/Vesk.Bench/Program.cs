// Benchmarks of the figures the project promises. Run all with
//   dotnet run -c Release --project bench/Vesk.Bench -- --filter '*'
// or one class with --filter '*FrameLoop*'.
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
