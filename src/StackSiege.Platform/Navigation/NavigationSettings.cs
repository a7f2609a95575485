namespace StackSiege.Platform.Navigation;

/// <summary>
/// Put one in a scene to tune its walkable grid; the world's navigation rebuilds with these values when
/// the object becomes active and whenever a value changes while it is.
/// </summary>
public sealed class NavigationSettings : Component
{
    private NavGridSettings _settings = NavGridSettings.Default;

    public float CellSize
    {
        get => _settings.CellSize;
        set => Apply(_settings with { CellSize = value });
    }

    public float AgentRadius
    {
        get => _settings.AgentRadius;
        set => Apply(_settings with { AgentRadius = value });
    }

    public float AgentHeight
    {
        get => _settings.AgentHeight;
        set => Apply(_settings with { AgentHeight = value });
    }

    public float StepHeight
    {
        get => _settings.StepHeight;
        set => Apply(_settings with { StepHeight = value });
    }

    public NavGridSettings GridSettings => _settings;

    protected internal override void OnActivated() => NavigationSystem.For(World).Configure(_settings);

    private void Apply(NavGridSettings settings)
    {
        settings.Validate();
        _settings = settings;
        if (_activeState)
            NavigationSystem.For(World).Configure(settings);
    }
}
