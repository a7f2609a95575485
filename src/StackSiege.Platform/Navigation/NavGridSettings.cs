namespace StackSiege.Platform.Navigation;

/// <param name="CellSize">Edge of one square cell in world units.</param>
/// <param name="AgentRadius">Obstacles grow by this much so an agent's centre never comes closer.</param>
/// <param name="AgentHeight">Solids starting above feet + this height do not block.</param>
/// <param name="StepHeight">Largest height difference an agent walks up or down between cells; solids
/// no taller than this above the ground do not block.</param>
public sealed record NavGridSettings(
    float CellSize = 0.5f,
    float AgentRadius = 0.5f,
    float AgentHeight = 2f,
    float StepHeight = 0.4f)
{
    public static NavGridSettings Default { get; } = new();

    internal void Validate()
    {
        if (!(CellSize > 0f) || !float.IsFinite(CellSize))
            throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "Cell size must be a positive number.");
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius))
            throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "Agent radius must be zero or more.");
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight))
            throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "Agent height must be positive.");
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight))
            throw new ArgumentOutOfRangeException(nameof(StepHeight), StepHeight, "Step height must be zero or more.");
    }
}
