using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;

namespace StackSiege.Platform.Tests.Physics.Components;

/// <summary>Small scene pieces for the component tests; each is created complete before its callbacks run.</summary>
internal static class SceneBuilder
{
    /// <summary>A "Ground" slab whose top face is at y = 0.</summary>
    public static BoxCollider Ground(World world, float size = 40f)
    {
        using (world.BeginCreation())
        {
            var go = new GameObject("Ground") { Tag = "Ground" };
            go.Transform.Position = new Vector3(0f, -0.5f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(size, 1f, size);
            go.AddComponent<ContactRecorder>();
            return box;
        }
    }

    /// <summary>
    /// A box without a Rigidbody, so it is static until a caller adds one, as the heap test does in
    /// a second creation scope.
    /// </summary>
    public static BoxCollider Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        using (world.BeginCreation())
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            var box = go.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = trigger;
            go.AddComponent<ContactRecorder>();
            return box;
        }
    }

    /// <summary>A dynamic body with a box collider (a thrown piece).</summary>
    public static Rigidbody Body(World world, string name, Vector3 position, Vector3 velocity, bool gravity = true, float size = 0.5f)
    {
        using (world.BeginCreation())
        {
            var go = new GameObject(name);
            go.Transform.Position = position;
            // One value fills all three axes: the default 0.5 gives a cube that reaches 0.25 from
            // its centre, which the tests' distances rely on.
            go.AddComponent<BoxCollider>().Size = new Vector3(size);
            var rb = go.AddComponent<Rigidbody>();
            rb.Velocity = velocity;
            rb.UseGravity = gravity;
            go.AddComponent<ContactRecorder>();
            return rb;
        }
    }

    /// <summary>A character controller (radius 0.5, height 2, centred on its object) driven every physics step.</summary>
    public static CharacterController Walker(World world, Vector3 position, Vector3 velocity)
    {
        using (world.BeginCreation())
        {
            var go = new GameObject("Player") { Tag = "Player" };
            go.Transform.Position = position;
            var controller = go.AddComponent<CharacterController>();
            go.AddComponent<SimpleMover>().Velocity = velocity;
            go.AddComponent<ContactRecorder>();
            return controller;
        }
    }

    /// <summary>
    /// Looks on the component's own object and assumes a recorder is there, which holds for
    /// whatever the builders above return.
    /// </summary>
    public static ContactRecorder Recorder(this Component c) => c.GetComponent<ContactRecorder>()!;
}
