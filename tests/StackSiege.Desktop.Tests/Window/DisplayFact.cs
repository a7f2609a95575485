/*
 * Probes for a display once and shares the answer, so windowed tests can skip themselves with a
 * reason.
 */
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Tests.Window;

/// <summary>Skips windowed tests where no display can be reached.</summary>
internal static class DisplayFact
{
    /// <summary>
    /// Null means a display was found; otherwise this holds the reason.
    /// </summary>
    private static readonly Lazy<string?> Missing = new(() => DisplayProbe.IsAvailable(out var reason) ? null : reason);

    public static bool HasDisplay => Missing.Value is null;

    public static void SkipWithoutDisplay()
    {
        Skip.If(Missing.Value is not null, $"{Missing.Value}; run under xvfb-run to include the windowed tests");
    }
}
