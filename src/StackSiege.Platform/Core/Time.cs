namespace StackSiege.Platform.Core;

/// <summary>The current world's clocks, in 32-bit seconds as game code expects.</summary>
public static class Time
{
    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step.</summary>
    public static float DeltaTime => World.Require().DeltaTime;

    public static float UnscaledDeltaTime => World.Require().UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => World.Require().FixedStep;
        set => World.Require().FixedStep = value;
    }

    /// <summary>Scaled seconds since the world started.</summary>
    public static float Elapsed => (float)World.Require().ElapsedSeconds;

    public static float UnscaledElapsed => (float)World.Require().UnscaledElapsedSeconds;

    public static float RealtimeSinceStartup => (float)World.Require().RealtimeSeconds;

    public static float TimeScale
    {
        get => World.Require().TimeScale;
        set => World.Require().TimeScale = value;
    }

    public static int FrameCount => World.Require().FrameCount;

    /// <summary>The platform's UTC "now": virtual under the headless host, the wall clock on the desktop.</summary>
    public static DateTime UtcNow => World.Require().UtcNow;
}
