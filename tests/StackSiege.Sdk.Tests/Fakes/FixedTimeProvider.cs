namespace StackSiege.Sdk.Tests.Fakes;

/// <summary>The tracker's clock, pinned so "serverTime" is known to the test.</summary>
public sealed class FixedTimeProvider(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
