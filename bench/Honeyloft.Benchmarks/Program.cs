using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Honeyloft.Benchmarks.FrameBenchmarks).Assembly).Run(args);
