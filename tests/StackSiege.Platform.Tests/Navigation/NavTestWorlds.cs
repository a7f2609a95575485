using System.Numerics;
using StackSiege.Platform.Navigation;

namespace StackSiege.Platform.Tests.Navigation;

/// <summary>Small levels shared by the navigation tests.</summary>
internal static class NavTestWorlds
{
    public const float Frame = 1f / 60f;
    public const int BridgeId = 3;
    public const int WallId = 100;

    /// <summary>20 x 20 flat ground around the origin.</summary>
    public static NavGrid Open()
    {
        var grid = new NavGrid();
        grid.AddOrUpdateArea(new NavArea(1, Vector3.Zero, new Vector2(10f, 10f)));
        return grid;
    }

    /// <summary>Open ground with a wall along z from -6 to 6 at x = 0 (1 wide, 2 high).</summary>
    public static NavGrid Wall()
    {
        var grid = Open();
        grid.AddOrUpdateObstacle(NavObstacle.Box(WallId, new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 12f)));
        return grid;
    }

    /// <summary>Two islands (x in -15..-5 and 5..15) over water, and a bridge between them, switched off.</summary>
    public static NavGrid Islands()
    {
        var grid = new NavGrid();
        grid.AddOrUpdateArea(new NavArea(1, new Vector3(-10f, 0f, 0f), new Vector2(5f, 5f)));
        grid.AddOrUpdateArea(new NavArea(2, new Vector3(10f, 0f, 0f), new Vector2(5f, 5f)));
        grid.AddOrUpdateArea(new NavArea(BridgeId, new Vector3(0f, 0.2f, 0f), new Vector2(5.5f, 1.5f)), enabled: false);
        return grid;
    }

    /// <summary>Steps until <paramref name="done"/> holds or the frame budget runs out; returns frames stepped.</summary>
    public static int RunUntil(NavSimulation sim, Func<bool> done, int maxFrames = 6000, Action? eachFrame = null)
    {
        for (int frame = 0; frame < maxFrames; frame++)
        {
            if (done()) return frame;
            sim.Step(Frame);
            eachFrame?.Invoke();
        }

        return maxFrames;
    }

    public static float DistanceXZ(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
