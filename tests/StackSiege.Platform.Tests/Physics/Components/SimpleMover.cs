using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics.Components;

/// <summary>Calls SimpleMove every physics step, also with a zero velocity, as the player's controller does.</summary>
internal sealed class SimpleMover : Behaviour
{
    public Vector3 Velocity;
    public int Moves;

    protected override void FixedUpdate()
    {
        GetComponent<CharacterController>()!.SimpleMove(Velocity);
        Moves++;
    }
}
