/*
 * Separates overlap-only contacts from solid ones when pairs are tracked.
 */
namespace StackSiege.Platform.Physics;

internal enum PairKind : byte
{
    None,
    Trigger,
    Solid,
}
