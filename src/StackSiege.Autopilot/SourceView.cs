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

    public override string ToString() => _source.GameObject.Name;
}
