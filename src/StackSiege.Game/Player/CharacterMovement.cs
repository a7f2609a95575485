using System.Numerics;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Player;

/// <summary>
/// Settings of an earlier rigid-body movement, kept so scenes that carry them still load. Nothing reads
/// them; <see cref="managerContChar"/> moves the player.
/// </summary>
public class CharacterMovement : Behaviour
{
    public float speed;
    public Joystick? floatingJoystick;
    public Rigidbody? rb;
    public Vector3 defaultValue = Vector3.Zero;
}
