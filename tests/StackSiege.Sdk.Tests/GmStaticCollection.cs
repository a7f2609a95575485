namespace StackSiege.Sdk.Tests;

/// <summary>Tests that touch the GM client's process-wide static state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GmStaticCollection
{
    public const string Name = "GM static state";
}
