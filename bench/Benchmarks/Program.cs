using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*'   (or --list flat, --help)
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
