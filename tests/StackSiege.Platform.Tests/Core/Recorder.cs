/*
 * Turns callbacks into strings so that tests can compare their order as a list. Each override goes
 * through Note; a subclass calls base to keep an entry, or leaves the call out to drop it. Assign
 * Journal before callbacks run, because earlier entries land in the instance's own list.
 */
using StackSiege.Platform.Core;

namespace StackSiege.Platform.Tests.Core;

/// <summary>Writes "name:Callback" into a shared journal for every callback it receives.</summary>
public class Recorder : Behaviour
{
    public List<string> Journal = new();
    public string Label = "r";

    protected void Note(string what) => Journal.Add($"{Label}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    /// <summary>
    /// The flag is written as .NET formats it, with a capital: "Pause(True)".
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnApplicationQuit() => Note("Quit");
}
