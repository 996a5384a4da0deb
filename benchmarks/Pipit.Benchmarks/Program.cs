using BenchmarkDotNet.Running;

// dotnet run -c Release --project benchmarks/Pipit.Benchmarks -- --filter '*' --job short
BenchmarkSwitcher.FromAssembly(typeof(Pipit.Benchmarks.FrameBenchmarks).Assembly).Run(args);
