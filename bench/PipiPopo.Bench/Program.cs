using BenchmarkDotNet.Running;

// `dotnet run -c Release --project bench/PipiPopo.Bench -- --filter '*'` runs both; see docs/performance.md.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
