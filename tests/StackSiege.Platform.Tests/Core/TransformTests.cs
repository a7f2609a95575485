/*
 * Pins down the geometry conventions that game code relies on: which way Euler angles turn, what
 * LookAt does with its up vector, how reparenting treats placement, and how the Mathf and Color
 * helpers handle edge values. Transforms need a harness world, while the pure maths runs without
 * one. Vectors that went through rotations are compared by distance, since their floats are rarely
 * exact.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Angles are in degrees and forward starts as +Z. A yaw of 90 turns it to +X, and a positive
    /// pitch tips it down, to -Y.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(-90, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    public void Euler_rotations_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        using var h = GameHarness.Create();
        var t = new GameObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        AssertNear(new Vector3(fx, fy, fz), t.Forward);
    }

    /// <summary>
    /// Angles come back within 0 to 360, so 350 must not return as -10. The tolerance is wider
    /// because it is measured in degrees.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Mathf.ToEuler(Mathf.Euler(x, y, z));
        AssertNear(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_keeping_up()
    {
        using var h = GameHarness.Create();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 0, 1);
        t.LookAt(new Vector3(5, 0, 1));
        AssertNear(Vector3.UnitX, t.Forward);
        AssertNear(Vector3.UnitY, t.Up);
        // Facing +X with +Y up, right is -Z, which fixes the handedness of the axes.
        AssertNear(-Vector3.UnitZ, t.Right);

        t.LookAt(new Vector3(1, 0, 5), Vector3.UnitX);
        AssertNear(Vector3.UnitZ, t.Forward);
        AssertNear(Vector3.UnitX, t.Up);
    }

    [Fact]
    public void SetParent_keeps_world_placement_unless_asked_not_to()
    {
        using var h = GameHarness.Create();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(10, 0, 4);
        child.Rotation = Quaternion.Identity;

        child.SetParent(parent);
        AssertNear(new Vector3(10, 0, 4), child.Position);
        AssertNear(Vector3.UnitZ, child.Forward);
        // The child lies 4 along world Z from the parent. The parent's yaw of 90 puts its local X
        // along world -Z, so that is -4 locally, and its scale of 2 halves it to -2.
        AssertNear(new Vector3(-2, 0, 0), child.LocalPosition);
        // World size is kept as well: 1 divided by the parent's 2.
        AssertNear(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        Assert.Same(child, parent.GetChild(0));

        parent.Position = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 0, 4), child.Position);

        child.SetParent(null);
        AssertNear(new Vector3(0, 0, 4), child.Position);
        Assert.Equal(0, parent.ChildCount);

        // Now the local numbers stay and the world placement changes: (0, 0, 4) is scaled to 8 and
        // turned to +X.
        child.SetParent(parent, worldPositionStays: false);
        AssertNear(new Vector3(0, 0, 4), child.LocalPosition);
        AssertNear(parent.TransformPoint(new Vector3(0, 0, 4)), child.Position);
        AssertNear(new Vector3(0, 0, 4), parent.InverseTransformPoint(child.Position));
        // A parent cannot go below its own child, as that would close a loop.
        Assert.Throws<ArgumentException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Mathf_helpers_follow_their_contracts()
    {
        // A zero vector has no direction; it gives zero back instead of NaN.
        Assert.Equal(Vector3.Zero, Mathf.Normalize(Vector3.Zero));
        Assert.Equal(Vector3.UnitX, Mathf.Normalize(new Vector3(3, 0, 0)));
        // The factor is clamped to 0 to 1, so 1.5 stops at the end and -1 at the start.
        Assert.Equal(new Vector3(2, 0, 0), Mathf.LerpVector(Vector3.Zero, new Vector3(2, 0, 0), 1.5f));
        Assert.Equal(Vector3.Zero, Mathf.LerpVector(Vector3.Zero, new Vector3(2, 0, 0), -1f));
        Assert.Equal(1f, Mathf.Clamp01(3f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        // Hex 80 is 128, and 128 / 255 is 0.5019608.
        Assert.Equal(new Color(1f, 0.5019608f, 0f), Color.Parse("#ff8000"));
        Assert.Throws<FormatException>(() => Color.Parse("orange"));
        AssertNear(Vector3.UnitX, Mathf.Rotate(Mathf.Euler(0, 90, 0), Vector3.UnitZ));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
