/*
 * Tells what a suspended routine waits for; NextFrame, being zero, is the default.
 */
namespace StackSiege.Platform.Routines;

internal enum RoutineWait : byte
{
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    FixedStep,
    Custom,
    Routine,
}
