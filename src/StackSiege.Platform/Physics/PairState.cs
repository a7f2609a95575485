namespace StackSiege.Platform.Physics;

/// <summary>A tracked contact: the step it was last seen in and what kind it was then.</summary>
internal struct PairState
{
    public int LastStep;
    public PairKind Kind;
}
