using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace StackSiege.Platform.Core;

/// <summary>
/// Base of scene objects and components: identity, name, and the object-life operations game code calls.
/// </summary>
public abstract class EngineObject
{
    internal int _instanceId;
    internal bool _destroyRequested;
    internal bool _destroyed;

    public abstract string Name { get; set; }

    /// <summary>True once the object has been removed at the end of the frame it was destroyed in.</summary>
    public bool IsDestroyed => _destroyed;

    internal abstract World OwnerWorld { get; }

    public int GetInstanceID() => _instanceId;

    /// <summary>The game's "is it still there" test: not null and not destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj._destroyed;

    public static GameObject Instantiate(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCopier.Copy(template, null, false, default, default);
    }

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        return ObjectCopier.Copy(template, null, true, position, rotation);
    }

    /// <summary>Copies the template under <paramref name="parent"/>, keeping the template's local layout.</summary>
    public static GameObject Instantiate(GameObject template, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        return ObjectCopier.Copy(template, parent, false, default, default);
    }

    /// <summary>Copies the component's object tree and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original) where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        ObjectCopier.Copy(original.GameObject, null, false, default, default, out var map);
        return (T)map[original];
    }

    /// <summary>
    /// Destroys a game object (with its children) or a component at the end of this frame, or once
    /// <paramref name="delaySeconds"/> of game time have passed. Until then it stays readable.
    /// </summary>
    public static void Destroy(EngineObject obj, float delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is Transform)
            throw new ArgumentException("A transform cannot be destroyed on its own; destroy its game object.", nameof(obj));
        obj.OwnerWorld.RequestDestroy(obj, delaySeconds);
    }

    /// <summary>Keeps the object's whole tree (from its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.Root.GameObject._persistent = true;
    }

    /// <summary>The first component of type T on an active object of the current world, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => World.Require().FindFirst<T>();

    /// <summary>Every component of type T on active objects of the current world (empty when none).</summary>
    public static T[] FindObjectsOfType<T>() where T : class => World.Require().FindAll<T>();

    /// <summary>Adds every active component of the type to <paramref name="results"/>, allocating nothing once it has grown.</summary>
    public static void FindObjectsOfType<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        World.Require().FindAll(results);
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
