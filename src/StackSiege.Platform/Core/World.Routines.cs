/*
 * Runs coroutines and delayed method calls for behaviours. A routine takes its first step as soon
 * as it is started; Advance then records what it waits for, and ResumeRoutines or
 * ResumeFixedStepRoutines continues it once that wait is over. Timed calls wait in a list of their
 * own until RunTimedCalls finds them due. Game code can start or stop entries while either list is
 * being walked, so a finished entry is only marked and is removed by a later compaction. The
 * counts _routineCount and _invokeCount on each owner must match its live entries, because cleanup
 * relies on them.
 */
using System.Collections;

namespace StackSiege.Platform.Core;

public sealed partial class World
{
    private readonly List<Coroutine> _routines = new();
    private readonly List<TimedCall> _timedCalls = new();
    /// <summary>
    /// Set when a routine finishes, so CompactRoutines has something to remove.
    /// </summary>
    private bool _routinesDirty;
    private bool _timedCallsDirty;

    private struct TimedCall
    {
        public Behaviour Owner;
        public string Name;
        /// <summary>
        /// Null marks an entry that has run or was cancelled and waits to be removed.
        /// </summary>
        public Action? Call;
        public double Due;
    }

    /// <summary>
    /// Runs the routine up to its first yield before returning, so the handle may already be done
    /// when the caller gets it. A refused start logs an error and still returns a handle, not null.
    /// </summary>
    internal Coroutine StartRoutine(Behaviour owner, IEnumerator routine)
    {
        var go = owner._gameObject;
        if (owner._destroyed || go._isTemplate || !go._activeInHierarchy)
        {
            Debug.LogError($"Coroutine couldn't be started because the game object '{go.Name}' is inactive or destroyed.");
            return new Coroutine(owner, null);
        }
        var co = new Coroutine(owner, routine);
        // Counted and listed before the first step, so a routine that stops its owner's routines
        // from inside that step is found.
        owner._routineCount++;
        _routines.Add(co);
        co.Listed = true;
        RunFirstStep(co);
        return co;
    }

    /// <summary>
    /// Stops the old run and reuses its handle where possible, so a routine restarted often needs
    /// no new Coroutine each time.
    /// </summary>
    internal Coroutine RestartRoutine(Behaviour owner, Coroutine? co, IEnumerator routine)
    {
        if (co is not null && co.Owner == owner)
            StopRoutine(co);
        // A handle that is still inside its own step keeps that step's state; it gets a fresh one.
        if (co is null || co.Owner != owner || co.Running || owner._destroyed || owner._gameObject._isTemplate || !owner._gameObject._activeInHierarchy)
            return StartRoutine(owner, routine);
        co.Restart(routine);
        owner._routineCount++;
        // A stopped routine stays listed until the next compaction; adding it again would make it
        // advance twice in a pass.
        if (!co.Listed)
        {
            _routines.Add(co);
            co.Listed = true;
        }
        RunFirstStep(co);
        return co;
    }

    /// <summary>
    /// Can be reached from outside a frame, so it sets _current itself and restores it afterwards.
    /// </summary>
    private void RunFirstStep(Coroutine co)
    {
        var previous = _current;
        _current = this;
        try { Advance(co); }
        finally { _current = previous; }
    }

    /// <summary>
    /// Steps the routine until it yields a wait, ends, faults or is stopped. The loop turns again
    /// only when a nested enumerator begins or ends, so entering and leaving one costs no extra
    /// frame.
    /// </summary>
    private void Advance(Coroutine co)
    {
        while (true)
        {
            var step = co.Current!;
            bool moved;
            // Tells Finish not to dispose an enumerator that is still inside its own MoveNext; the
            // disposal then happens below, once MoveNext has returned.
            co.Running = true;
            try
            {
                moved = step.MoveNext();
            }
            catch (Exception e)
            {
                // Cleared before Finish, which would otherwise leave the enumerator undisposed.
                co.Running = false;
                ReportRoutineFault(e, co.Owner);
                Finish(co);
                return;
            }
            co.Running = false;
            if (co.IsDone)
            {
                // Stopped from inside its own step.
                DisposeRoutine(co);
                return;
            }
            if (!moved)
            {
                // The inner enumerator has ended, so the one that yielded it becomes current and
                // continues at once.
                if (co.Parents is { Count: > 0 } parents)
                {
                    DisposeQuietly(step);
                    co.Current = parents[^1];
                    parents.RemoveAt(parents.Count - 1);
                    continue;
                }
                Finish(co);
                return;
            }
            switch (step.Current)
            {
                case null:
                    co.Wait = RoutineWait.NextFrame;
                    break;
                case WaitForSeconds seconds:
                    co.Wait = RoutineWait.ScaledSeconds;
                    // With _elapsed at 10 and a wait of 0.5, the routine is ready in the first
                    // later frame where _elapsed reaches 10.5.
                    co.WaitUntil = _elapsed + seconds.Seconds;
                    break;
                case WaitForSecondsRealtime real:
                    co.Wait = RoutineWait.RealSeconds;
                    co.WaitUntil = _waitClock + real.Seconds;
                    break;
                case WaitForFixedUpdate:
                    co.Wait = RoutineWait.FixedStep;
                    co.YieldFixedStep = _fixedStepCount;
                    break;
                case CustomYieldInstruction custom:
                    co.Wait = RoutineWait.Custom;
                    co.Custom = custom;
                    break;
                case Coroutine other:
                    co.Wait = RoutineWait.Routine;
                    co.Awaited = other;
                    break;
                case IEnumerator nested:
                    (co.Parents ??= new List<IEnumerator>(2)).Add(step);
                    // If A yields B, Parents holds A and B becomes current; when B ends, A is
                    // taken back from the end of Parents.
                    co.Current = nested;
                    continue;
                default:
                    // Anything else (a number, say) waits one frame, as game code expects.
                    co.Wait = RoutineWait.NextFrame;
                    break;
            }
            // ResumeRoutines skips routines that yielded in the current frame, so even a wait of
            // zero seconds lasts until the next frame.
            co.YieldFrame = FrameCount;
            return;
        }
    }

    private void ResumeRoutines()
    {
        // Live count: a routine started here has yielded in this frame and waits anyway.
        for (int i = 0; i < _routines.Count; i++)
        {
            var co = _routines[i];
            if (co.IsDone || co.YieldFrame >= FrameCount)
                continue;
            bool ready;
            switch (co.Wait)
            {
                case RoutineWait.NextFrame:
                    ready = true;
                    break;
                case RoutineWait.ScaledSeconds:
                    ready = _elapsed >= co.WaitUntil;
                    break;
                case RoutineWait.RealSeconds:
                    ready = _waitClock >= co.WaitUntil;
                    break;
                case RoutineWait.Custom:
                    try
                    {
                        ready = !co.Custom!.KeepWaiting;
                    }
                    catch (Exception e)
                    {
                        Debug.LogException(e);
                        Finish(co);
                        continue;
                    }
                    break;
                case RoutineWait.Routine:
                    // List order matters here: if the awaited routine finishes earlier in this
                    // pass, the waiting one continues in the same frame; if it comes later in the
                    // list, the waiter continues a frame later.
                    ready = co.Awaited!.IsDone;
                    break;
                default:
                    // Fixed-step waits are left to ResumeFixedStepRoutines.
                    ready = false;
                    break;
            }
            if (!ready)
                continue;
            // Advance sets only the field its new wait needs, so the old references are dropped
            // here.
            co.Custom = null;
            co.Awaited = null;
            Advance(co);
        }
        CompactRoutines();
    }

    private void ResumeFixedStepRoutines()
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var co = _routines[i];
            // The comparison is strict: a routine that yielded in step 7 continues in step 8.
            // YieldFrame is not looked at, so that may be within the same frame.
            if (!co.IsDone && co.Wait == RoutineWait.FixedStep && co.YieldFixedStep < _fixedStepCount)
                Advance(co);
        }
    }

    internal void StopRoutine(Coroutine co)
    {
        if (!co.IsDone)
            Finish(co);
    }

    /// <summary>
    /// Enumerators are compared by reference, so the caller must pass the very object the routine
    /// was started with.
    /// </summary>
    internal void StopRoutine(Behaviour owner, IEnumerator outer)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            var co = _routines[i];
            if (!co.IsDone && co.Owner == owner && co.Outer == outer)
                Finish(co);
        }
    }

    /// <summary>
    /// Stops looking once the owner's count reaches zero, which saves walking the whole list but
    /// needs that count to be exact.
    /// </summary>
    internal void StopRoutines(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count && owner._routineCount > 0; i++)
        {
            var co = _routines[i];
            if (!co.IsDone && co.Owner == owner)
                Finish(co);
        }
    }

    /// <summary>
    /// Marks the routine done before disposing it, so a finally block that stops the same routine
    /// returns at the guard and the owner's count drops only once.
    /// </summary>
    private void Finish(Coroutine co)
    {
        if (co.IsDone)
            return;
        co.IsDone = true;
        co.Custom = null;
        co.Awaited = null;
        if (co.Owner is not null)
            co.Owner._routineCount--;
        _routinesDirty = true;
        if (!co.Running)
            DisposeRoutine(co);
    }

    // Disposing runs the routine's finally blocks, so a stopped routine still releases what it holds.
    private static void DisposeRoutine(Coroutine co)
    {
        if (co.Current is not null)
            DisposeQuietly(co.Current);
        if (co.Parents is { } parents)
        {
            // Goes from the innermost parent outwards, so inner finally blocks run before those of
            // the enumerators that yielded them.
            for (int i = parents.Count - 1; i >= 0; i--)
                DisposeQuietly(parents[i]);
            parents.Clear();
        }
        co.Current = null;
    }

    /// <summary>
    /// IEnumerator has no Dispose of its own, hence the test. Exceptions are logged, so the
    /// remaining parents are still disposed.
    /// </summary>
    private static void DisposeQuietly(IEnumerator routine)
    {
        if (routine is not IDisposable disposable)
            return;
        try { disposable.Dispose(); }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>
    /// Shifts entries, so it must not be called while _routines is being walked. Clearing Listed
    /// lets RestartRoutine add the handle again.
    /// </summary>
    private void CompactRoutines()
    {
        if (!_routinesDirty)
            return;
        _routinesDirty = false;
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var co = _routines[i];
            if (!co.IsDone)
                _routines[kept++] = co;
            else
                co.Listed = false;
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    /// <summary>
    /// Schedules a call by method name on the scaled clock. The same name can be scheduled several
    /// times, and each entry runs on its own.
    /// </summary>
    internal void ScheduleInvoke(Behaviour owner, string methodName, float seconds)
    {
        if (owner._destroyed)
            return;
        var method = MethodCache.Find(owner.GetType(), methodName);
        if (method is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called: no parameterless instance method of that name.");
            return;
        }
        // Fighters schedule the same call on every strike; the delegate is made once per behaviour and name.
        Action call;
        if (owner._lastInvokeCall is not null && string.Equals(owner._lastInvokeName, methodName, StringComparison.Ordinal))
        {
            call = owner._lastInvokeCall;
        }
        else
        {
            call = CallOf(method, owner);
            owner._lastInvokeName = methodName;
            owner._lastInvokeCall = call;
        }
        // A negative delay counts as zero: at _elapsed 10, a delay of -1 is due at 10.
        _timedCalls.Add(new TimedCall { Owner = owner, Name = methodName, Call = call, Due = _elapsed + Math.Max(0f, seconds) });
        owner._invokeCount++;
    }

    // Apart from the scheduling, so the closure is only made when a delegate is: one made up front costs every call.
    private static Action CallOf(System.Reflection.MethodInfo method, Behaviour owner) =>
        method.ReturnType == typeof(void)
            ? method.CreateDelegate<Action>(owner)
            : () => method.Invoke(owner, null);

    private void RunTimedCalls()
    {
        // Count read once: calls scheduled by a timed call wait for a later frame.
        int count = _timedCalls.Count;
        for (int i = 0; i < count; i++)
        {
            var entry = _timedCalls[i];
            if (entry.Call is null)
                continue;
            // The entry is still removed through RemoveTimedCall, so the owner's count stays
            // right.
            if (entry.Owner._destroyed)
            {
                RemoveTimedCall(i);
                continue;
            }
            if (entry.Due > _elapsed)
                continue;
            // Removed before the call, so a method that throws is not repeated, and one that
            // schedules itself again adds a fresh entry.
            RemoveTimedCall(i);
            // A method that returns a value is called by reflection, which wraps its exception;
            // the inner one is reported instead.
            try { entry.Call(); }
            catch (Exception e) { ReportRoutineFault(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e, entry.Owner); }
        }
        if (!_timedCallsDirty)
            return;
        _timedCallsDirty = false;
        // Count is read afresh here, so calls scheduled during the pass are kept.
        int kept = 0;
        for (int i = 0; i < _timedCalls.Count; i++)
        {
            var entry = _timedCalls[i];
            if (entry.Call is not null)
                _timedCalls[kept++] = entry;
        }
        _timedCalls.RemoveRange(kept, _timedCalls.Count - kept);
    }

    /// <summary>
    /// Blanks the entry without shifting the others, so it can be used during a walk. It must be
    /// given a live entry, or the owner's count would drop twice.
    /// </summary>
    private void RemoveTimedCall(int index)
    {
        var entry = _timedCalls[index];
        entry.Owner._invokeCount--;
        entry.Call = null;
        // TimedCall is a struct, so the changed copy has to be written back.
        _timedCalls[index] = entry;
        _timedCallsDirty = true;
    }

    /// <summary>
    /// A null methodName cancels all of the owner's calls, as FinishComponent does on destruction.
    /// </summary>
    internal void CancelInvokes(Behaviour owner, string? methodName)
    {
        for (int i = 0; i < _timedCalls.Count; i++)
        {
            var entry = _timedCalls[i];
            if (entry.Call is not null && entry.Owner == owner && (methodName is null || entry.Name == methodName))
                RemoveTimedCall(i);
        }
    }

    /// <summary>
    /// Returns false for a call that is running right now, unless the method has been scheduled
    /// again.
    /// </summary>
    internal bool HasInvoke(Behaviour owner, string methodName)
    {
        for (int i = 0; i < _timedCalls.Count; i++)
        {
            var entry = _timedCalls[i];
            if (entry.Call is not null && entry.Owner == owner && entry.Name == methodName)
                return true;
        }
        return false;
    }

    // A routine restarted every frame that throws every time floods the log as an Update would.
    private void ReportRoutineFault(Exception e, Behaviour? owner)
    {
        if (owner is null)
            Debug.LogException(e);
        else
            ReportFault(e, owner, Callback.None);
    }
}
