namespace StackSiege.Platform.Replay;

/// <summary>
/// A short hash of what a run has made of the world: every live object's place, turn, size and activity, the
/// world's clocks and what the game adds (<see cref="IStateHashPart"/>). Two runs that hash alike each second
/// have not drifted apart.
/// </summary>
public static class WorldStateHash
{
    private const uint Offset = 374761393;
    private const uint Prime1 = 2654435761;
    private const uint Prime2 = 2246822519;

    public static uint Compute(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        uint hash = Offset;
        var objects = world.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go._destroyed)
                continue;
            var t = go.Transform;
            var p = t.LocalPosition;
            var r = t.LocalRotation;
            var s = t.LocalScale;
            hash = Mix(hash, p.X);
            hash = Mix(hash, p.Y);
            hash = Mix(hash, p.Z);
            hash = Mix(hash, r.X);
            hash = Mix(hash, r.Y);
            hash = Mix(hash, r.Z);
            hash = Mix(hash, r.W);
            hash = Mix(hash, s.X);
            hash = Mix(hash, (uint)(go._activeSelf ? 1 : 0));
        }
        hash = Mix(hash, (uint)objects.Count);
        hash = Mix(hash, (float)world.ElapsedSeconds);
        if (world.Services.Get<IStateHashPart>() is { } part)
            hash = Mix(hash, part.StateHash(world));
        return hash;
    }

    private static uint Mix(uint hash, float value) => Mix(hash, BitConverter.SingleToUInt32Bits(value));

    // A word at a time (xxHash's round): cheap enough to hash a level's thousand objects every second of a recording.
    private static uint Mix(uint hash, uint value) => System.Numerics.BitOperations.RotateLeft(hash + value * Prime2, 13) * Prime1;
}
