/*
 * Pins the clock to one instant, so timestamps can be compared exactly.
 */
namespace StackSiege.Tracker.Tests;

public sealed class FixedTimeProvider(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
