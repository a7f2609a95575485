namespace StackSiege.Sdk.Tests;

/// <summary>
/// Tests that set the HTTP client's certificate check, which is process-wide, run one at a time; the
/// GM client's own state is each test's world's, so the other GM tests run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GmStaticCollection
{
    public const string Name = "HTTP certificate check";
}
