using System.Collections;

namespace StackSiege.Platform.Routines;

/// <summary>
/// A running routine. Yield it from another routine to wait until it ends.
/// </summary>
public sealed class Coroutine
{
    internal readonly Behaviour? Owner;
    internal IEnumerator? Current;
    internal IEnumerator? Outer;
    internal List<IEnumerator>? Parents;
    internal RoutineWait Wait;
    internal double WaitUntil;
    internal CustomYieldInstruction? Custom;
    internal Coroutine? Awaited;
    internal int YieldFrame;
    internal bool Running;
    internal long YieldFixedStep;
    // In the world's routine list; a handle stopped this frame stays there until the list is compacted.
    internal bool Listed;

    internal Coroutine(Behaviour? owner, IEnumerator? routine)
    {
        Owner = owner;
        Current = routine;
        Outer = routine;
        IsDone = routine is null;
    }

    // A finished handle taking a new routine, so a routine restarted every frame allocates nothing.
    internal void Restart(IEnumerator routine)
    {
        Current = routine;
        Outer = routine;
        Parents?.Clear();
        Wait = default;
        WaitUntil = 0;
        Custom = null;
        Awaited = null;
        YieldFrame = 0;
        YieldFixedStep = 0;
        IsDone = false;
    }

    /// <summary>True once the routine ran to its end, threw, or was stopped.</summary>
    public bool IsDone { get; internal set; }
}
