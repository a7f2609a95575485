namespace StackSiege.Platform.Core;

/// <summary>
/// While open, new objects get no creation callbacks; when the outermost scope closes they all get them in
/// creation order. Scene building and copying use it so fields are set before Awake runs.
/// </summary>
public readonly struct CreationScope : IDisposable
{
    private readonly World? _world;

    internal CreationScope(World world) => _world = world;

    public void Dispose() => _world?.EndCreationScope();
}
