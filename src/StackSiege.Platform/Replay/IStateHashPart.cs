namespace StackSiege.Platform.Replay;

/// <summary>What the game adds to the world's state hash: counters and health the objects' places do not show. A world service.</summary>
public interface IStateHashPart
{
    /// <summary>Allocates nothing: it is asked once a second while a run records.</summary>
    uint StateHash(World world);
}
