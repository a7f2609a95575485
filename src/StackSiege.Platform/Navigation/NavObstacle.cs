using System.Numerics;

namespace StackSiege.Platform.Navigation;

/// <summary>
/// A static solid's footprint that agents walk around. The grid inflates it by the agent radius.
/// Only solids whose vertical span reaches into the agent's body (above the step height, below the
/// agent height) block a cell, so a flat slab lying on the ground or a beam overhead does not.
/// </summary>
/// <param name="Id">Caller-chosen key; adding an obstacle with a known id replaces it.</param>
/// <param name="Shape">Box (oriented rectangle) or circle (spheres, capsules, cylinders).</param>
/// <param name="Center">Footprint centre; only X and Z are used.</param>
/// <param name="HalfExtents">Box half sizes along its local X and Z; ignored for circles.</param>
/// <param name="Radius">Circle radius; ignored for boxes.</param>
/// <param name="YawDegrees">Box turn about +Y.</param>
/// <param name="MinY">Bottom of the solid in world units.</param>
/// <param name="MaxY">Top of the solid in world units.</param>
public readonly record struct NavObstacle(
    int Id,
    NavObstacleShape Shape,
    Vector3 Center,
    Vector2 HalfExtents,
    float Radius,
    float YawDegrees,
    float MinY,
    float MaxY)
{
    public static NavObstacle Box(int id, Vector3 center, Vector3 size, float yawDegrees = 0f) =>
        new(id, NavObstacleShape.Box, center, new Vector2(size.X * 0.5f, size.Z * 0.5f), 0f, yawDegrees,
            center.Y - size.Y * 0.5f, center.Y + size.Y * 0.5f);

    public static NavObstacle Circle(int id, Vector3 center, float radius, float height) =>
        new(id, NavObstacleShape.Circle, center, Vector2.Zero, radius, 0f,
            center.Y - height * 0.5f, center.Y + height * 0.5f);
}
