/*
 * Keeps a record of the contacts one object was told about, for tests to check after stepping the
 * game. Callbacks append in the order they arrive; trigger and collision callbacks also add a line
 * to Events, so a test can compare the whole sequence, while controller hits go only to their own
 * list. Nothing here removes entries, so counts run from the object's creation.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics.Components;

/// <summary>Writes down every contact callback its object receives, copying what the callback sees.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Collider> Entered = new();
    public readonly List<Collider> Exited = new();
    public readonly List<(GameObject Other, Collider Collider, Vector3 Point, Vector3 Normal)> Collisions = new();
    /// <summary>
    /// Can gain an entry on nearly every move while a walker stands on the ground, so tests filter
    /// it by collider.
    /// </summary>
    public readonly List<(Collider Collider, Vector3 Point, Vector3 Normal)> ControllerHits = new();

    public int EnterCount(Collider other) => Count(Entered, other);

    public int ExitCount(Collider other) => Count(Exited, other);

    protected override void OnTriggerEnter(Collider other)
    {
        Entered.Add(other);
        // The name is turned into text now, so the entry does not depend on the other object
        // later.
        Events.Add("enter " + other.Name);
    }

    protected override void OnTriggerExit(Collider other)
    {
        Exited.Add(other);
        Events.Add("exit " + other.Name);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Collisions.Add((collision.GameObject, collision.Collider, collision.Point, collision.Normal));
        Events.Add("collision " + collision.GameObject.Name);
    }

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        ControllerHits.Add((hit.Collider, hit.Point, hit.Normal));
    }

    private static int Count(List<Collider> list, Collider other)
    {
        int n = 0;
        foreach (var c in list)
        {
            if (c == other)
                n++;
        }
        return n;
    }
}
