/*
 * Changes one input of a collider's world shape after physics has already seen it, then compares
 * the collider's bounds with the expected centre and size. The scene is a child at local x = 2
 * under a parent at the origin, with a second object at z = 7 to serve as a new parent. The
 * numbers in a row are the centre followed by the full size along the three axes. A new kind of
 * change needs an enum value, a row and a case in the switch.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Physics.Components;

/// <summary>
/// Colliders are copied into physics only when something they depend on changed; every such change
/// still reaches the shape by the next physics step.
/// </summary>
public sealed class ColliderSyncTests
{
    public enum Change
    {
        MoveObject,
        MoveParent,
        ScaleParent,
        TurnParent,
        SetSize,
        SetCenter,
        SetSphereRadius,
        Reparent,
        MoveParentTwiceBeforeStep,
    }

    [Theory]
    [InlineData(Change.MoveObject, 5f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(Change.MoveParent, 10f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData(Change.ScaleParent, 4f, 0f, 0f, 2f, 2f, 2f)]
    [InlineData(Change.TurnParent, 0f, 0f, -2f, 1f, 1f, 1f)]
    [InlineData(Change.SetSize, 2f, 0f, 0f, 3f, 1f, 1f)]
    [InlineData(Change.SetCenter, 2f, 1f, 0f, 1f, 1f, 1f)]
    [InlineData(Change.SetSphereRadius, 2f, 0f, 0f, 4f, 4f, 4f)]
    [InlineData(Change.Reparent, 2f, 0f, 7f, 1f, 1f, 1f)]
    [InlineData(Change.MoveParentTwiceBeforeStep, 12f, 0f, 0f, 1f, 1f, 1f)]
    public void A_change_reaches_the_shape_by_the_next_step(Change change, float x, float y, float z, float sx, float sy, float sz)
    {
        using var game = GameHarness.Create();
        Collider collider;
        GameObject parent, other;
        using (game.World.BeginCreation())
        {
            parent = new GameObject("Parent");
            other = new GameObject("Other");
            other.Transform.Position = new Vector3(0f, 0f, 7f);
            var child = new GameObject("Child");
            child.Transform.SetParent(parent.Transform, false);
            child.Transform.LocalPosition = new Vector3(2f, 0f, 0f);
            if (change == Change.SetSphereRadius)
                collider = child.AddComponent<SphereCollider>();
            else
                child.AddComponent<BoxCollider>().Size = Vector3.One;
            // The box branch does not assign the variable, so the lookup serves both kinds of
            // collider.
            collider = child.GetComponent<Collider>()!;
            collider.IsTrigger = true;
        }

        // Lets the starting state reach physics first. Otherwise the change would simply be part
        // of the first copy, and the test could not show that later changes are noticed.
        game.Step(3);
        var t = collider.Transform;
        switch (change)
        {
            case Change.MoveObject:
                t.Position = new Vector3(5f, 0f, 0f);
                break;
            case Change.MoveParent:
                parent.Transform.Position = new Vector3(8f, 0f, 0f);
                break;
            case Change.ScaleParent:
                parent.Transform.LocalScale = new Vector3(2f);
                break;
            case Change.TurnParent:
                parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
                break;
            case Change.SetSize:
                ((BoxCollider)collider).Size = new Vector3(3f, 1f, 1f);
                break;
            case Change.SetCenter:
                ((BoxCollider)collider).Center = new Vector3(0f, 1f, 0f);
                break;
            case Change.SetSphereRadius:
                ((SphereCollider)collider).Radius = 2f;
                break;
            case Change.Reparent:
                // With false the child keeps its local offset of (2, 0, 0), so under the other
                // parent it lands at (2, 0, 7).
                t.SetParent(other.Transform, false);
                break;
            case Change.MoveParentTwiceBeforeStep:
                parent.Transform.Position = new Vector3(4f, 0f, 0f);
                // Reading the position between the two moves forces the intermediate value of 6 to
                // be worked out. The second move still has to be noticed after that and give 10 +
                // 2 = 12.
                _ = t.Position;
                parent.Transform.Position = new Vector3(10f, 0f, 0f);
                break;
        }

        game.Step(3);

        // The midpoint and the extent of the bounds are checked separately, so an error in place
        // and an error in size give different messages.
        Vector3 center = (collider.BoundsMin + collider.BoundsMax) / 2f;
        Vector3 size = collider.BoundsMax - collider.BoundsMin;
        Assert.True(Vector3.Distance(center, new Vector3(x, y, z)) < 1e-4f, $"centre {center}");
        Assert.True(Vector3.Distance(size, new Vector3(sx, sy, sz)) < 1e-4f, $"size {size}");
    }
}
