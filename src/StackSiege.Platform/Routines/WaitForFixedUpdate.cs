namespace StackSiege.Platform.Routines;

/// <summary>Yield to resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
}
