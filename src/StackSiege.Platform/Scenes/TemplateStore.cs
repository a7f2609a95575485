namespace StackSiege.Platform.Scenes;

/// <summary>
/// A world's templates (prefabs) by name. Templates live outside every scene: they get no callbacks, queries
/// do not see them, scene loads keep them, and Instantiate copies them into the scene.
/// </summary>
public sealed class TemplateStore
{
    private readonly World _world;
    private readonly Dictionary<string, GameObject> _byName = new(StringComparer.Ordinal);

    internal TemplateStore(World world) => _world = world;

    public int Count => _byName.Count;

    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>Creates an empty template root; add children with <c>new GameObject(name, template.Transform)</c>.</summary>
    public GameObject Create(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_byName.ContainsKey(name))
            throw new ArgumentException($"A template named '{name}' already exists.", nameof(name));
        var template = new GameObject(_world, name, template: true);
        _byName.Add(name, template);
        return template;
    }

    public GameObject Get(string name) =>
        TryGet(name, out var template) ? template : throw new KeyNotFoundException($"No template named '{name}'.");

    public bool TryGet(string name, out GameObject template)
    {
        if (_byName.TryGetValue(name, out var found) && !found._destroyed)
        {
            template = found;
            return true;
        }
        template = null!;
        return false;
    }

    public bool Remove(string name) => _byName.Remove(name);

    public void Clear() => _byName.Clear();
}
