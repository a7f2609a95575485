/*
 * Stores instances under the static type argument, not the runtime type, so Get finds only what
 * Set stored with the same T.
 */
namespace StackSiege.Sdk.Utils;

/// <summary>A world's adopted singleton behaviours, one per behaviour type.</summary>
internal sealed class SingletonInstances
{
    private readonly Dictionary<Type, object> _instances = new();

    public T? Get<T>() where T : class => _instances.TryGetValue(typeof(T), out var instance) ? (T)instance : null;

    public void Set<T>(T? instance) where T : class
    {
        // Null clears the entry, so Get returns null afterwards.
        if (instance is null)
            _instances.Remove(typeof(T));
        else
            _instances[typeof(T)] = instance;
    }
}
