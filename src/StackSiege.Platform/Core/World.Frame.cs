/*
 * Drives one frame of the world in two calls: Step advances the clocks and runs the game
 * callbacks, and EndFrame removes what was destroyed. The _inStep and _frameOpen flags enforce
 * that order and refuse nested calls. Register puts each behaviour into the lists of the callbacks
 * it has, RunUpdates walks the update lists, and CompactCallbackLists drops destroyed behaviours
 * once the frame is over. Exceptions from game code are caught near the call and reported, so one
 * faulty behaviour does not end the frame.
 */
namespace StackSiege.Platform.Core;

public sealed partial class World
{
    private readonly CallbackList _update = new(Callback.Update);
    private readonly CallbackList _lateUpdate = new(Callback.LateUpdate);
    private readonly CallbackList _fixedUpdate = new(Callback.FixedUpdate);
    private readonly CallbackList _onGui = new(Callback.OnGUI);
    private readonly CallbackList _pause = new(Callback.OnApplicationPause);
    private readonly CallbackList _focus = new(Callback.OnApplicationFocus);
    private readonly CallbackList _quit = new(Callback.OnApplicationQuit);
    /// <summary>
    /// Behaviours waiting for their Start; inactive ones stay here until they become active or are
    /// destroyed.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    private readonly FaultLog _faults = new();
    /// <summary>
    /// Set by FinishComponent when a registered behaviour goes, so the callback lists are compacted
    /// only when needed.
    /// </summary>
    private bool _behavioursRemoved;

    /// <summary>
    /// The first phase of a frame of <paramref name="frameSeconds"/> real seconds: pending scene load,
    /// clocks, fixed steps, input, Start and Update, routines, timed calls, frame systems, LateUpdate.
    /// The host then runs the GUI pass and draws, and closes the frame with <see cref="EndFrame"/>.
    /// </summary>
    public void Step(float frameSeconds)
    {
        // Written as a negated comparison so that NaN is refused too; 0 is allowed and leaves the
        // clocks where they are.
        if (!(frameSeconds >= 0f) || float.IsInfinity(frameSeconds))
            throw new ArgumentOutOfRangeException(nameof(frameSeconds), frameSeconds, "A frame lasts a finite number of seconds, at least 0.");
        if (_inStep)
            throw new InvalidOperationException("World.Step cannot be called from inside a frame.");
        if (_frameOpen)
            throw new InvalidOperationException("The previous frame was not ended: call World.EndFrame after drawing it.");

        var previous = _current;
        _current = this;
        _inStep = true;
        _frameOpen = true;
        try
        {
            FrameCount++;

            // The load happens before the clocks move, so code it runs sees the new FrameCount but
            // still the elapsed time of the previous frame.
            var pendingScene = Scenes.TakePending();
            if (pendingScene >= 0)
                LoadSceneNow(pendingScene);

            // At a time scale of 0.5, a frame of 0.02 seconds adds 0.01 to _elapsed and 0.02 to
            // the unscaled and real clocks.
            UnscaledDeltaTime = frameSeconds;
            _deltaTime = frameSeconds * _timeScale;
            _elapsed += _deltaTime;
            _unscaledElapsed += frameSeconds;
            _realtime += frameSeconds;
            // With a RealtimeSource, Math.Max keeps this clock from going backwards, so a
            // real-time wait does not grow longer if the source steps back.
            _waitClock = RealtimeSource is { } source ? Math.Max(_waitClock, source.Seconds) : _realtime;

            if (_timedCount > 0)
                WakeDueSleepers();
            RunFixedSteps();
            Input.Latch();
            RunStarts();
            RunUpdates(_update);
            ResumeRoutines();
            // Comes after Update and the routines, so a call they schedule with no delay is due at
            // the current _elapsed and runs in this same frame.
            RunTimedCalls();
            RunFrameSystems();
            RunUpdates(_lateUpdate);
        }
        finally
        {
            // _frameOpen stays set, even after an exception, so EndFrame is still required before
            // the next Step.
            _inStep = false;
            _current = previous;
        }
    }

    /// <summary>
    /// The last phase of a frame, after it was drawn: objects destroyed during the frame (or whose destroy
    /// delay ran out) are removed, with their OnDestroy. Until then their fields can still be read.
    /// </summary>
    public void EndFrame()
    {
        if (_inStep || _inGui)
            throw new InvalidOperationException("World.EndFrame cannot be called from inside a frame.");

        // Cleared before the removal, so an exception there does not block the next Step.
        _frameOpen = false;
        RemoveDestroyed();
        _faults.ReportDue(_realtime);
    }

    /// <summary>
    /// Turns the variable frame time into whole steps and carries the remainder over. With a step
    /// of 0.02 and an empty accumulator, a frame of 0.05 runs two steps and leaves about 0.01; a
    /// short frame may run none.
    /// </summary>
    private void RunFixedSteps()
    {
        _fixedAccumulator += _deltaTime;
        int steps = 0;
        while (_fixedAccumulator >= _fixedStep)
        {
            // At the limit the whole steps still owed are dropped and only the fraction is kept,
            // so a slow frame does not pile up work for later ones. With a limit of 5 and a step
            // of 0.02, 0.15 runs five steps, leaves 0.05, and the remainder becomes about 0.01.
            if (steps == _maxFixedSteps)
            {
                _fixedAccumulator %= _fixedStep;
                break;
            }
            _fixedAccumulator -= _fixedStep;
            steps++;
            // Raised before the callbacks, so a routine that yields WaitForFixedUpdate in this
            // step records this number and resumes in a later one.
            _fixedStepCount++;
            _inFixedStep = true;
            try
            {
                RunUpdates(_fixedUpdate);
                for (int i = 0; i < _fixedSystems.Count; i++)
                {
                    // Reports directly to _faults with the fixed step number, because ReportFault
                    // would use FrameCount for Callback.None.
                    try { _fixedSystems[i].FixedStep(_fixedStep); }
                    catch (Exception e) { _faults.Report(e, _fixedSystems[i], Callback.None, _fixedStepCount, _realtime); }
                }
                ResumeFixedStepRoutines();
            }
            finally
            {
                _inFixedStep = false;
            }
        }
    }

    private void RunStarts()
    {
        var pending = _pendingStart;
        if (pending.Count == 0)
            return;
        // Live count on purpose: behaviours created by a Start also start in this frame.
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            if (b._started || b._destroyed || !b._activeState)
                continue;
            // Set before the call, so a Start that throws is not tried again.
            b._started = true;
            b._held = b._asleep;
            if (!b._info.Has(Callback.Start))
                continue;
            try { b.CallStart(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        // Inactive behaviours slide down in order and stay queued; started and destroyed ones
        // leave and lose their queued mark.
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            if (b._started || b._destroyed)
                b._queuedForStart = false;
            else
                pending[kept++] = b;
        }
        pending.RemoveRange(kept, pending.Count - kept);
    }

    // Count is read once: behaviours added during the pass wait for the next frame, after their Start.
    private void RunUpdates(CallbackList list)
    {
        // The try stands outside the loop and a fault re-enters it after the faulty behaviour: a handler that
        // names the loop's own variables would keep them in memory on every turn of it.
        var items = list.Items;
        int count = list.Count;
        var kind = list.Kind;
        int i = 0;
        while (i < count)
        {
            try
            {
                // Any kind other than Update and LateUpdate ends up in FixedUpdatePass, so only
                // those three lists may be passed in.
                if (kind == Callback.Update)
                    UpdatePass(items, count, ref i);
                else if (kind == Callback.LateUpdate)
                    LateUpdatePass(items, count, ref i);
                else
                    FixedUpdatePass(items, count, ref i);
            }
            catch (Exception e)
            {
                // The pass stored the index of the behaviour it was calling in i. If item 2 of 5
                // throws, item 2 is reported and the pass resumes at 3.
                ReportFault(e, items[i], kind);
                i++;
            }
        }
    }

    /// <summary>
    /// Calls Update from index next onwards. An exception leaves next at the behaviour that threw,
    /// for RunUpdates to report and skip.
    /// </summary>
    private static void UpdatePass(Behaviour[] items, int count, ref int next)
    {
        for (int i = next; i < count; i++)
        {
            var b = items[i];
            // Tested just before each call, so a behaviour switched off by an earlier one in this
            // pass is skipped.
            if (!b._activeState || b._held)
                continue;
            next = i;
            b.CallUpdate();
        }
        // Ends the loop in RunUpdates; left at the last index called, next would make it run that
        // behaviour again.
        next = count;
    }

    /// <summary>
    /// Keeps the same contract on next as UpdatePass.
    /// </summary>
    private static void LateUpdatePass(Behaviour[] items, int count, ref int next)
    {
        for (int i = next; i < count; i++)
        {
            var b = items[i];
            if (!b._activeState || b._held)
                continue;
            next = i;
            b.CallLateUpdate();
        }
        next = count;
    }

    /// <summary>
    /// Keeps the same contract on next as UpdatePass, but may run several times in a frame, once
    /// for each fixed step.
    /// </summary>
    private static void FixedUpdatePass(Behaviour[] items, int count, ref int next)
    {
        for (int i = next; i < count; i++)
        {
            var b = items[i];
            if (!b._activeState || b._held)
                continue;
            next = i;
            b.CallFixedUpdate();
        }
        next = count;
    }

    /// <summary>Logs a callback's exception within the bounds of <see cref="FaultLog"/>.</summary>
    internal void ReportFault(Exception e, object target, Callback kind)
    {
        // Callbacks tied to fixed steps are counted by step and the others by frame, so faults in
        // two steps of one frame carry different ticks.
        long tick = kind is Callback.FixedUpdate or Callback.OnTriggerEnter or Callback.OnTriggerExit
            or Callback.OnCollisionEnter or Callback.OnControllerColliderHit ? _fixedStepCount : FrameCount;
        _faults.Report(e, target, kind, tick, _realtime);
    }

    /// <summary>
    /// Each system has its own try, so the ones after a faulty system still run.
    /// </summary>
    private void RunFrameSystems()
    {
        for (int i = 0; i < _frameSystems.Count; i++)
        {
            try { _frameSystems[i].FrameUpdate(_deltaTime); }
            catch (Exception e) { ReportFault(e, _frameSystems[i], Callback.None); }
        }
    }

    /// <summary>
    /// A new callback list must be filled here and also compacted in CompactCallbackLists, or
    /// destroyed behaviours would stay in it.
    /// </summary>
    private void Register(Behaviour b)
    {
        b._registered = true;
        var info = b._info;
        if (info.Has(Callback.Update))
            _update.Add(b);
        if (info.Has(Callback.LateUpdate))
            _lateUpdate.Add(b);
        if (info.Has(Callback.FixedUpdate))
            _fixedUpdate.Add(b);
        if (info.Has(Callback.OnGUI))
            _onGui.Add(b);
        if (info.Has(Callback.OnApplicationPause))
            _pause.Add(b);
        if (info.Has(Callback.OnApplicationFocus))
            _focus.Add(b);
        if (info.Has(Callback.OnApplicationQuit))
            _quit.Add(b);
    }

    private void CompactCallbackLists()
    {
        if (!_behavioursRemoved)
            return;
        _behavioursRemoved = false;
        _update.Compact();
        _lateUpdate.Compact();
        _fixedUpdate.Compact();
        _onGui.Compact();
        _pause.Compact();
        _focus.Compact();
        _quit.Compact();
    }
}
