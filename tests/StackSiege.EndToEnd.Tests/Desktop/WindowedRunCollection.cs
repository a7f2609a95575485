/*
 * Keeps the test classes that open windows from running in parallel.
 */
namespace StackSiege.EndToEnd.Tests.Desktop;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowedRunCollection
{
    public const string Name = "windowed runs";
}
