using BenchmarkDotNet.Running;
using StackSiege.Benchmarks.Rendering;

if (args is ["shots", var folder])
{
    return FrameShots.Run(folder);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
