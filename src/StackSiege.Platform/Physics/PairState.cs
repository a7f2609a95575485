namespace StackSiege.Platform.Physics;

/// <summary>
/// A tracked contact: the step it was last seen in, what kind it was then, and its links in the partner
/// chains of the lower and the higher id's shape.
/// </summary>
internal struct PairState
{
    public int LastStep;
    public PairKind Kind;
    public int LowLink;
    public int HighLink;
}
