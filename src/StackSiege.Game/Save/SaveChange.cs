namespace StackSiege.Game.Save;

/// <summary>The scope of <see cref="SaveStore.BeginChange"/>: disposing it writes the changes made inside it as one.</summary>
public readonly struct SaveChange : IDisposable
{
    private readonly SaveStore? _store;

    internal SaveChange(SaveStore store) => _store = store;

    public void Dispose() => _store?.EndChange();
}
