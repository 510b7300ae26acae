using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Benchmarks -- --filter '*'   (or --list flat, --help)
//
// Each benchmark runs in a project generated beside this one and built on its own. The game's
// Release build is compiled ahead of time for this machine's runtime identifier, which that
// project's restore does not know of; the benchmarks measure steady code, so they build the
// game without it.
var config = DefaultConfig.Instance.AddJob(Job.Default.WithArguments([new MsBuildArgument("/p:BallGameReadyToRun=false")]).AsDefault());
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
