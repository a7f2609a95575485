/*
 * Works out which of the Behaviour callbacks a concrete type overrides and keeps the answer as one
 * bit mask. The Behaviour constructor asks Of for its runtime type; the first request runs Detect
 * by reflection, and later ones share the cached instance. Has then costs a single AND, cheap
 * enough to run before each contact callback.
 */
using System.Collections.Concurrent;
using System.Reflection;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Core;

/// <summary>What a behaviour type overrides, found once per type so frames only call what exists.</summary>
internal sealed class BehaviourInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourInfo> Cache = new();

    /// <summary>
    /// Name and parameter types must match the virtual methods on Behaviour exactly, since a
    /// mismatched row finds nothing and its flag stays unset.
    /// </summary>
    private static readonly (Callback Flag, string Name, Type[] Parameters)[] Candidates =
    [
        (Callback.Awake, "Awake", Type.EmptyTypes),
        (Callback.OnEnable, "OnEnable", Type.EmptyTypes),
        (Callback.Start, "Start", Type.EmptyTypes),
        (Callback.Update, "Update", Type.EmptyTypes),
        (Callback.LateUpdate, "LateUpdate", Type.EmptyTypes),
        (Callback.FixedUpdate, "FixedUpdate", Type.EmptyTypes),
        (Callback.OnDisable, "OnDisable", Type.EmptyTypes),
        (Callback.OnDestroy, "OnDestroy", Type.EmptyTypes),
        (Callback.OnTriggerEnter, "OnTriggerEnter", [typeof(Collider)]),
        (Callback.OnTriggerExit, "OnTriggerExit", [typeof(Collider)]),
        (Callback.OnCollisionEnter, "OnCollisionEnter", [typeof(Collision)]),
        (Callback.OnControllerColliderHit, "OnControllerColliderHit", [typeof(ControllerColliderHit)]),
        (Callback.OnApplicationPause, "OnApplicationPause", [typeof(bool)]),
        (Callback.OnApplicationFocus, "OnApplicationFocus", [typeof(bool)]),
        (Callback.OnApplicationQuit, "OnApplicationQuit", Type.EmptyTypes),
        (Callback.OnGUI, "OnGUI", Type.EmptyTypes),
    ];

    private readonly Callback _callbacks;

    private BehaviourInfo(Callback callbacks) => _callbacks = callbacks;

    public static BehaviourInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourInfo(Detect(t)));

    public bool Has(Callback callback) => (_callbacks & callback) != 0;

    private static Callback Detect(Type type)
    {
        var found = Callback.None;
        foreach (var (flag, name, parameters) in Candidates)
        {
            // Climbs from the type itself and stops before Behaviour, whose own empty virtuals
            // must not count. An override inherited from an intermediate class is therefore found
            // too.
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, parameters, null);
                // The base definition of a real override is declared on Behaviour. A method that
                // merely hides the callback with "new" fails this test, and the climb goes on to
                // the parent class.
                if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    found |= flag;
                    break;
                }
            }
        }
        return found;
    }
}
