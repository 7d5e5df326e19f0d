// Runs the benchmarks of this assembly that the command-line arguments select.
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(ApexDrive.Bench.EngineFrameBench).Assembly).Run(args);
