using BenchmarkDotNet.Running;

// Named by a type of this assembly: the tracker it references has a Program of its own.
BenchmarkSwitcher.FromAssembly(typeof(StackSiege.Benchmarks.Tracker.TrackerPageBenchmarks).Assembly).Run(args);
