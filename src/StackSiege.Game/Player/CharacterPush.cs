using StackSiege.Platform.Physics;

namespace StackSiege.Game.Player;

/// <summary>Shoves loose physics objects the character walks into, along the ground only.</summary>
public class CharacterPush : Behaviour
{
    public float forceMagnitude;

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var body = hit.Collider.AttachedRigidbody;
        if (body is null)
            return;

        var origin = Transform.Position;
        var away = hit.GameObject.Transform.Position - origin;
        // Flattened before normalizing, so a height difference doesn't weaken the push: (3, 2, 4)
        // gives (0.6, 0, 0.8).
        away.Y = 0f;
        body.AddForceAtPosition(Mathf.Normalize(away) * forceMagnitude, origin, ForceMode.Impulse);
    }
}
