using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks;

/// <summary>One frame of a world without a host: the step and the end of frame, no GUI pass and no drawing.</summary>
internal static class WorldFrame
{
    public static void Run(World world, float seconds)
    {
        world.Step(seconds);
        world.EndFrame();
    }
}
