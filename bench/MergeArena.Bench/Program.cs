using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/MergeArena.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(MergeArena.Bench.IdleSceneBench).Assembly).Run(args);
