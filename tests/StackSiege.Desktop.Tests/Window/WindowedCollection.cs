/*
 * Keeps test classes in this collection from running alongside other collections.
 */
namespace StackSiege.Desktop.Tests.Window;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowedCollection
{
    public const string Name = "windowed";
}
