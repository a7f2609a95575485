using System.Numerics;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// What never moves in the scene (ground, river, fences, pines): the frame builder keeps it here, across frames,
/// and raises <see cref="Version"/> whenever it changes; the renderer merges it into a few meshes once per
/// version and draws those instead of the members one by one.
/// </summary>
public sealed class SceneryBatch
{
    public FrameList<MeshDraw> Members { get; } = new(256);

    /// <summary>Changes whenever <see cref="Members"/> does; 0 is the empty batch.</summary>
    public int Version { get; private set; }

    public void AddMember(PrimitiveShape shape, in Matrix4x4 world, Vector4 color, float shadowRadius)
    {
        ref var draw = ref Members.Add();
        draw.Shape = shape;
        draw.World = world;
        draw.Color = color;
        draw.CastsShadow = shadowRadius > 0;
        draw.ShadowRadius = shadowRadius;
    }

    /// <summary>Starts a new set of members: the caller adds them next.</summary>
    public void Restart()
    {
        Members.Clear();
        Version++;
    }
}
