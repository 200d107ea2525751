using BenchmarkDotNet.Running;

// Run everything with: dotnet run -c Release --project bench/Darvok.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(System.Reflection.Assembly.GetExecutingAssembly()).Run(args);
