using System.Numerics;
using StackSiege.Game.Economy;

namespace StackSiege.Autopilot;

/// <summary>A tree, rock or bush: what it yields (its look), where it stands, and whether it shows its empty look.</summary>
public sealed class SourceView
{
    private readonly Source _source;

    public SourceView(Source source) => _source = source;

    public Source.SourceType Type => _source.sourceType;

    public Vector3 Position => _source.Transform.Position;

    public bool Gone => !EngineObject.IsAlive(_source) || !_source.GameObject.ActiveInHierarchy;

    /// <summary>Shows its stump: nothing to strike until it grows back.</summary>
    public bool Empty => _source.sourceEmpty is { } empty && empty.ActiveInHierarchy;

    /// <summary>Which look it shows: 3 full, 2 half, 1 low, 0 empty; a strike that lands changes it.</summary>
    public int Look =>
        Shows(_source.sourceFull) ? 3 : Shows(_source.sourceHalf) ? 2 : Shows(_source.sourceLow) ? 1 : 0;

    private static bool Shows(GameObject? look) => look is not null && look.ActiveInHierarchy;

    public override string ToString() => _source.GameObject.Name;
}
