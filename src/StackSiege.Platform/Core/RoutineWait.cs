/*
 * Lists the conditions a routine can wait on, stored as one byte.
 */
namespace StackSiege.Platform.Core;

internal enum RoutineWait : byte
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    Custom,
    Routine,
}
