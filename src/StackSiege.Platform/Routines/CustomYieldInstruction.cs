namespace StackSiege.Platform.Routines;

/// <summary>
/// A wait that a routine yields; the frame loop polls <see cref="KeepWaiting"/> once per frame
/// and resumes the routine on the first frame it returns false.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
