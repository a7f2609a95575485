namespace StackSiege.Platform.Scenes;

/// <summary>
/// The tagged and named objects a game looks up, which the checker demands of the scenes they apply to
/// (by default the levels: every build index from 1).
/// </summary>
public sealed class SceneExpectations
{
    private readonly List<(string Value, bool ExactlyOne)> _tags = new();
    private readonly List<(string Value, bool ExactlyOne)> _names = new();
    private readonly List<Type> _single = new();
    private readonly List<ISceneContentRule> _rules = new();

    /// <summary>Which build indices the expectations apply to.</summary>
    public Func<int, bool> AppliesTo { get; init; } = static index => index >= 1;

    public IReadOnlyList<(string Value, bool ExactlyOne)> Tags => _tags;

    public IReadOnlyList<(string Value, bool ExactlyOne)> Names => _names;

    public IReadOnlyList<Type> AtMostOne => _single;

    public IReadOnlyList<ISceneContentRule> Rules => _rules;

    /// <summary>At least one active object with the tag; with <paramref name="exactlyOne"/>, just one.</summary>
    public SceneExpectations RequireTag(string tag, bool exactlyOne = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(tag);
        _tags.Add((tag, exactlyOne));
        return this;
    }

    /// <summary>An active object of that name (found the way <c>GameObject.Find</c> finds it).</summary>
    public SceneExpectations RequireName(string name, bool exactlyOne = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _names.Add((name, exactlyOne));
        return this;
    }

    /// <summary>No more than one active component of that type (the others find "the" one by type).</summary>
    public SceneExpectations RequireAtMostOne(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        _single.Add(componentType);
        return this;
    }

    /// <summary>A rule of the game's own, run after the tag, name and single-component checks.</summary>
    public SceneExpectations AddRule(ISceneContentRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        _rules.Add(rule);
        return this;
    }
}
