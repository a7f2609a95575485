namespace StackSiege.EndToEnd.Tests.Commands;

// The save command works on the process-wide save store (SaveSystem without a world), so these tests take turns.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SaveCommandCollection
{
    public const string Name = "SaveCommand";
}
