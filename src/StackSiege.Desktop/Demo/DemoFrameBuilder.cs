using System.Numerics;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;

namespace StackSiege.Desktop.Demo;

/// <summary>
/// Draws the hand-built demonstration scene in place of the world's objects (the window's <c>--demo</c>),
/// its character steered by the world's joystick input.
/// </summary>
public sealed class DemoFrameBuilder : IFrameBuilder
{
    private const float PlayerSpeed = 6f;
    /// <summary>
    /// The zero y, used as both limits of the clamp, also pins the player to the ground.
    /// </summary>
    private static readonly Vector3 Bounds = new(25, 0, 25);

    private Vector3 _player;
    private float _yaw;

    public Vector3 Player => _player;

    public void Fill(World world, RenderFrame frame, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(frame);
        var h = world.Input.JoystickHorizontal;
        var v = world.Input.JoystickVertical;
        var move = new Vector3(h, 0, v);
        if (move != Vector3.Zero)
        {
            _player = Vector3.Clamp(_player + move * PlayerSpeed * world.DeltaTime, -Bounds, Bounds);
            // Zero yaw faces +z and a push along +x gives a quarter turn; with the stick at rest
            // this is skipped, so the last facing stays.
            _yaw = MathF.Atan2(move.X, move.Z);
        }

        DemoScene.Fill(frame, (float)world.ElapsedSeconds, _player, _yaw, h, v);
    }
}
