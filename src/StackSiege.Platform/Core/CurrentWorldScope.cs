namespace StackSiege.Platform.Core;

/// <summary>Restores the previously current world when disposed.</summary>
public readonly struct CurrentWorldScope : IDisposable
{
    private readonly World? _previous;

    internal CurrentWorldScope(World? previous) => _previous = previous;

    public void Dispose() => World.SetCurrent(_previous);
}
