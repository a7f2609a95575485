/*
 * Tells which NavObstacle size applies: HalfExtents for Box, Radius for Circle.
 */
namespace StackSiege.Platform.Navigation;

public enum NavObstacleShape
{
    Box = 0,
    Circle = 1,
}
