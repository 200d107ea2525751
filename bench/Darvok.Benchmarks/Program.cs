using BenchmarkDotNet.Running;

// Run everything with: dotnet run -c Release --project bench/Darvok.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
