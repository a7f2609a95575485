namespace StackSiege.Game.Tests.Save;

// SaveSystem and the data folder are process-wide, so the tests that use them take turns.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveSystemCollection
{
    public const string Name = "SaveSystem";
}
