namespace StackSiege.EndToEnd.Tests.Level;

// A level run uses the process-wide save system, data folder and GM client state, so these tests take turns.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LevelRunCollection
{
    public const string Name = "LevelRun";
}
