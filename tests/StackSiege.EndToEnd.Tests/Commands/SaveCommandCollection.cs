namespace StackSiege.EndToEnd.Tests.Commands;

// The save command works on the process-wide save system and data folder, so these tests take turns.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveCommandCollection
{
    public const string Name = "SaveCommand";
}
