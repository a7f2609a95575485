using System.Collections;

namespace StackSiege.Platform.Routines;

/// <summary>
/// A running routine. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Coroutine
{
    internal readonly Behaviour? Owner;
    internal IEnumerator? Current;
    internal readonly IEnumerator? Outer;
    internal List<IEnumerator>? Parents;
    internal RoutineWait Wait;
    internal double WaitUntil;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Awaited;
    internal int YieldFrame;
    internal bool Running;
    internal long YieldFixedStep;

    internal Coroutine(Behaviour? owner, IEnumerator? routine)
    {
        Owner = owner;
        Current = routine;
        Outer = routine;
        IsDone = routine is null;
    }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; internal set; }
}
