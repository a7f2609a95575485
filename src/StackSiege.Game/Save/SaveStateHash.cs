using StackSiege.Platform.Replay;

namespace StackSiege.Game.Save;

/// <summary>The save's counters in the world's state hash: a replay that earns other gold or raises other buildings drifts.</summary>
public sealed class SaveStateHash : IStateHashPart
{
    public uint StateHash(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Services.Get<SaveStore>() is not { } save)
            return 0;
        uint flags = (save.GetBarracks() ? 1u : 0) | (save.GetArchery() ? 2u : 0) | (save.GetGate() ? 4u : 0) | (save.GetWindmill() ? 8u : 0);
        return unchecked(((uint)save.GetLevel() * 73856093u) ^ ((uint)save.GetGolds() * 19349663u) ^ flags);
    }
}
