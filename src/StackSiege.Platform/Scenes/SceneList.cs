namespace StackSiege.Platform.Scenes;

/// <summary>A world's build list and active scene. Loads take effect at the start of the next frame.</summary>
public sealed class SceneList
{
    private ISceneSource? _source;
    private int _pending = -1;

    internal SceneList()
    {
    }

    /// <summary>The build list. Set it before the first load; the JSON scene loader plugs in here.</summary>
    public ISceneSource? Source
    {
        get => _source;
        set => _source = value;
    }

    public int Count => _source?.SceneCount ?? 0;

    public Scene Active { get; internal set; } = new(-1, string.Empty);

    /// <summary>The build index a load is pending for, or -1.</summary>
    public int PendingLoad => _pending;

    /// <summary>Adds a scene built by code; only when the build list is code-built (or not yet set).</summary>
    public int Register(string name, Action<World> build)
    {
        _source ??= new CodeSceneSource();
        if (_source is not CodeSceneSource code)
            throw new InvalidOperationException($"The build list comes from {_source.GetType().Name}; code scenes cannot be added to it.");
        return code.Add(name, build);
    }

    /// <summary>Replaces the current scene with scene <paramref name="buildIndex"/> at the start of the next frame.</summary>
    public void Load(int buildIndex)
    {
        if (_source is null)
            throw new InvalidOperationException("No scenes are registered.");
        if ((uint)buildIndex >= (uint)_source.SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {_source.SceneCount} scenes.");
        _pending = buildIndex;
    }

    public void Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        for (int i = 0; i < Count; i++)
        {
            if (_source!.GetSceneName(i) == name)
            {
                _pending = i;
                return;
            }
        }
        throw new ArgumentException($"No scene named '{name}' in the build list.", nameof(name));
    }

    internal int TakePending()
    {
        var index = _pending;
        _pending = -1;
        return index;
    }
}
