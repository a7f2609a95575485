using StackSiege.Platform.Core;

namespace StackSiege;

/// <summary>Announces the loader scene once, so a headless run shows it came up.</summary>
public sealed class LoaderMarker : Behaviour
{
    protected override void Start() => Debug.Log($"Loader scene started (seed {World.Seed}).");
}
