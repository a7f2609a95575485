using BenchmarkDotNet.Running;
using StackSiege.Benchmarks.Rendering;

if (args is ["shots", var folder])
{
    return FrameShots.Run(folder);
}

// Named by a type of this assembly: the tracker it references has a Program of its own.
BenchmarkSwitcher.FromAssembly(typeof(StackSiege.Benchmarks.Tracker.TrackerPageBenchmarks).Assembly).Run(args);
return 0;
