using BenchmarkDotNet.Running;
using Darvok.Benchmarks.RealPlay;

// Run everything with: dotnet run -c Release --project bench/Darvok.Benchmarks -- --filter '*'
// The start of a fresh process: dotnet run -c Release --project bench/Darvok.Benchmarks -- warm-up
if (args.Length > 0 && args[0] == WarmUpProbe.COMMAND)
{
    return WarmUpProbe.Run(args, Console.Out, Console.Error);
}
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
return 0;
