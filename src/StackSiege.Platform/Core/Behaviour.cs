using System.Collections;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Core;

/// <summary>
/// Base of every scriptable behaviour. Override only the callbacks you need: the engine detects overrides
/// once per type and schedules nothing else.
/// </summary>
public abstract class Behaviour : Component
{
    internal readonly BehaviourInfo _info;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _queuedForStart;
    internal bool _registered;
    internal int _routineCount;
    internal int _invokeCount;
    internal string? _lastInvokeName;
    internal Action? _lastInvokeCall;
    internal bool _asleep;
    // Not started yet, or asleep: the frame's passes skip the behaviour on this one flag.
    internal bool _held = true;
    // Counts the sleeps, so a source that fires wakes only the sleep that asked for it.
    internal int _sleep;

    protected Behaviour()
    {
        _info = BehaviourInfo.Of(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            _gameObject?._world.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and awake.</summary>
    public bool IsActiveAndEnabled => _activeState;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    protected virtual void OnTriggerExit(Collider other)
    {
    }

    protected virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected virtual void OnControllerColliderHit(ControllerColliderHit hit)
    {
    }

    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnGUI()
    {
    }

    /// <summary>
    /// For a behaviour handed out again (a pooled object): Start runs once more, before its next Update, as
    /// for a behaviour just created, at the same point of the frame.
    /// </summary>
    protected void StartAgain()
    {
        _started = false;
        _asleep = false;
        _held = true;
        if (_activeState)
            World.QueueStart(this);
    }

    /// <summary>Whether the frame skips this behaviour's Update, LateUpdate and FixedUpdate until something wakes it.</summary>
    public bool IsAsleep => _asleep;

    /// <summary>
    /// Tells the frame there is nothing to do: Update, LateUpdate and FixedUpdate are not called until the behaviour
    /// is woken, by <see cref="Wake"/>, by being enabled again (itself or its object), by a change of the screen's size
    /// or scale, or by what <see cref="WakeOnInput"/>, <see cref="WakeWhenChanged"/> and <see cref="WakeAfter"/> add to
    /// this sleep. Routines, timed calls and contact callbacks go on as before. Call it where the behaviour would
    /// otherwise return at once on every frame, and watch everything that would make it act again.
    /// </summary>
    protected void Sleep()
    {
        _asleep = true;
        _held = true;
        _sleep++;
    }

    /// <summary>Wakes this sleep on the first frame whose keys, pointer or joystick differ from the frame before.</summary>
    protected void WakeOnInput()
    {
        RequireSleep();
        World.Input.Watchers.Add(this);
    }

    /// <summary>
    /// Wakes this sleep when <paramref name="source"/> changes; for a component, also when its object is activated,
    /// deactivated or destroyed.
    /// </summary>
    protected void WakeWhenChanged(IChangeSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        RequireSleep();
        SleepWatchers.Watch(source, this);
    }

    /// <summary>Wakes this sleep once <paramref name="seconds"/> of game time have passed.</summary>
    protected void WakeAfter(float seconds)
    {
        RequireSleep();
        World.WakeAt(this, World.ElapsedSeconds + seconds);
    }

    /// <summary>Ends a sleep: the behaviour's next Update, LateUpdate and FixedUpdate are called again.</summary>
    public void Wake()
    {
        _asleep = false;
        _held = !_started;
    }

    private void RequireSleep()
    {
        if (!_asleep)
            throw new InvalidOperationException("Call Sleep() before adding what wakes it.");
    }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void CallOnApplicationFocus(bool focused) => OnApplicationFocus(focused);
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnGUI() => OnGUI();

    // Contact callbacks: physics raises these. Like the familiar engines, they reach disabled behaviours too
    // (so a behaviour can enable itself on contact), but only awake ones on active objects.
    internal void RaiseTriggerEnter(Collider other)
    {
        if (!_info.Has(Callback.OnTriggerEnter) || !CanReceiveContacts)
            return;
        try { OnTriggerEnter(other); }
        catch (Exception e) { _gameObject._world.ReportFault(e, this, Callback.OnTriggerEnter); }
    }

    internal void RaiseTriggerExit(Collider other)
    {
        if (!_info.Has(Callback.OnTriggerExit) || !CanReceiveContacts)
            return;
        try { OnTriggerExit(other); }
        catch (Exception e) { _gameObject._world.ReportFault(e, this, Callback.OnTriggerExit); }
    }

    internal void RaiseCollisionEnter(Collision collision)
    {
        if (!_info.Has(Callback.OnCollisionEnter) || !CanReceiveContacts)
            return;
        try { OnCollisionEnter(collision); }
        catch (Exception e) { _gameObject._world.ReportFault(e, this, Callback.OnCollisionEnter); }
    }

    internal void RaiseControllerColliderHit(ControllerColliderHit hit)
    {
        if (!_info.Has(Callback.OnControllerColliderHit) || !CanReceiveContacts)
            return;
        try { OnControllerColliderHit(hit); }
        catch (Exception e) { _gameObject._world.ReportFault(e, this, Callback.OnControllerColliderHit); }
    }

    private bool CanReceiveContacts => _awoken && !_destroyed && _gameObject._activeInHierarchy;

    /// <summary>Starts a routine; its first step runs inside this call.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.StartRoutine(this, routine);
    }

    /// <summary>
    /// Stops <paramref name="running"/> and starts <paramref name="routine"/> in its place, handing back the same
    /// handle where it can, so a routine restarted on every frame allocates no handle. Whoever still holds the old
    /// handle sees the new routine through it.
    /// </summary>
    public Coroutine RestartCoroutine(Coroutine? running, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return World.RestartRoutine(this, running, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this)
            World.StopRoutine(routine);
    }

    /// <summary>Stops the routine whose outermost enumerator is <paramref name="routine"/>.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is not null && _routineCount > 0)
            World.StopRoutine(this, routine);
    }

    /// <summary>Ends every routine of this behaviour; timed calls stay pending.</summary>
    public void StopAllCoroutines()
    {
        if (_routineCount > 0)
            World.StopRoutines(this);
    }

    /// <summary>
    /// Calls the parameterless instance method <paramref name="methodName"/> (any visibility, base classes
    /// included) once, after <paramref name="seconds"/> of game time.
    /// </summary>
    public void Invoke(string methodName, float seconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        World.ScheduleInvoke(this, methodName, seconds);
    }

    public void CancelInvoke()
    {
        if (_invokeCount > 0)
            World.CancelInvokes(this, null);
    }

    public void CancelInvoke(string methodName)
    {
        if (_invokeCount > 0)
            World.CancelInvokes(this, methodName);
    }

    public bool IsInvoking(string methodName) => _invokeCount > 0 && World.HasInvoke(this, methodName);

    public bool IsInvoking() => _invokeCount > 0;
}
