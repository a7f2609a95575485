/*
 * Tests the camera maths that carries a world point to a screen pixel. Most cases build a
 * view-projection matrix with LookingAlongZ, push points through it with Project, and compare the
 * result with the centre of a 1280 by 720 screen. Together they pin the handedness: +z is forward,
 * +x is right, positive yaw turns towards +x and positive pitch looks down.
 */
using System.Numerics;
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Tests.Rendering;

public sealed class CameraMathTests
{
    private const float W = 1280;
    private const float H = 720;

    /// <summary>
    /// Angles come in degrees and are converted to the radians Quaternion expects; with both at
    /// zero the camera looks along +z.
    /// </summary>
    private static Matrix4x4 LookingAlongZ(Vector3 position, float yawDegrees = 0, float pitchDegrees = 0)
    {
        var camera = new RenderCamera
        {
            Position = position,
            Rotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180, pitchDegrees * MathF.PI / 180, 0),
            FieldOfView = 60,
            NearClip = 0.3f,
            FarClip = 100,
        };
        return CameraMath.ViewProjection(camera, W / H);
    }

    /// <summary>
    /// Fails the test when the point does not project, so callers can use the result without
    /// checking it.
    /// </summary>
    private static Vector3 Project(Vector3 point, in Matrix4x4 viewProjection)
    {
        Assert.True(CameraMath.WorldToScreen(point, viewProjection, W, H, out var screen), $"{point} should be in front");
        return screen;
    }

    [Fact]
    public void Looking_along_z_plus_x_is_on_the_right_and_plus_y_is_up()
    {
        var vp = LookingAlongZ(Vector3.Zero);

        var right = Project(new Vector3(2, 0, 5), vp);
        var left = Project(new Vector3(-2, 0, 5), vp);
        var up = Project(new Vector3(0, 2, 5), vp);
        var centre = Project(new Vector3(0, 0, 5), vp);

        Assert.True(right.X > W / 2 && left.X < W / 2, $"right {right.X}, left {left.X}");
        // Screen y grows downward, so a higher point has a smaller Y.
        Assert.True(up.Y < H / 2, $"up {up.Y}");
        Assert.Equal(W / 2, centre.X, 3);
        Assert.Equal(H / 2, centre.Y, 3);
        // The third component is the distance along the view, not a normalised depth.
        Assert.Equal(5, centre.Z, 4);
    }

    [Fact]
    public void Points_behind_the_camera_do_not_project()
    {
        var vp = LookingAlongZ(Vector3.Zero);
        Assert.False(CameraMath.WorldToScreen(new Vector3(0, 0, -5), vp, W, H, out _));
        // The camera's own position has zero view depth, so there is nothing to divide by.
        Assert.False(CameraMath.WorldToScreen(Vector3.Zero, vp, W, H, out _));
    }

    [Theory]
    [InlineData(90, 5, 0, 0)] // +90° yaw turns forward to +x
    [InlineData(-90, -5, 0, 0)]
    [InlineData(180, 0, 0, -5)]
    public void Yaw_turns_the_view_the_engine_way(float yaw, float x, float y, float z)
    {
        var vp = LookingAlongZ(new Vector3(0, 0, 0), yaw);
        var centre = Project(new Vector3(x, y, z), vp);
        Assert.Equal(W / 2, centre.X, 2);
        Assert.Equal(H / 2, centre.Y, 2);
    }

    [Fact]
    public void Positive_pitch_looks_down()
    {
        // From five units up, a 45° downward look meets the ground five units ahead, at (0, 0, 5).
        var vp = LookingAlongZ(new Vector3(0, 5, 0), pitchDegrees: 45);
        var centre = Project(new Vector3(0, 0, 5), vp);
        Assert.Equal(W / 2, centre.X, 2);
        Assert.Equal(H / 2, centre.Y, 2);
    }

    [Fact]
    public void Depth_maps_near_and_far_onto_the_clip_range()
    {
        var projection = CameraMath.Projection(60, 16f / 9, 0.5f, 50);
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), projection);
        var far = Vector4.Transform(new Vector4(0, 0, 50, 1), projection);
        // Dividing by W gives normalised depth, which runs from -1 to 1 as in OpenGL, not from 0
        // to 1.
        Assert.Equal(-1, near.Z / near.W, 5);
        Assert.Equal(1, far.Z / far.W, 5);
    }

    [Fact]
    public void Faces_wound_for_a_right_handed_world_come_out_clockwise()
    {
        // Why the renderer culls front faces: a triangle whose right-hand-rule normal faces the
        // camera lands clockwise on screen under this left-handed view.
        var vp = LookingAlongZ(Vector3.Zero);
        var a = Project(new Vector3(0, 0, 5), vp);
        var b = Project(new Vector3(0, 1, 5), vp);
        var c = Project(new Vector3(1, 0, 5), vp);
        var normal = Vector3.Cross(new Vector3(0, 1, 0), new Vector3(1, 0, 0));
        Assert.True(normal.Z < 0, "normal points back at the camera");

        // Signed area with y flipped back up: negative is clockwise.
        var area = (b.X - a.X) * (-(c.Y - a.Y)) - (-(b.Y - a.Y)) * (c.X - a.X);
        // From a, b is straight up and c straight right, so the first product vanishes and the
        // second is subtracted as a positive number.
        Assert.True(area < 0, $"area {area}");
    }

    [Theory]
    [InlineData(0, 16f / 9, 0.3f, 100)]
    [InlineData(180, 16f / 9, 0.3f, 100)]
    [InlineData(60, 0, 0.3f, 100)]
    [InlineData(60, 16f / 9, 0, 100)]
    [InlineData(60, 16f / 9, 10, 10)]
    [InlineData(float.NaN, 16f / 9, 0.3f, 100)]
    public void Bad_projections_are_refused(float fov, float aspect, float near, float far)
    {
        // Equal near and far planes leave no depth range, and fields of view of 0 and 180 degrees
        // have no usable tangent at the half angle.
        Assert.Throws<ArgumentOutOfRangeException>(() => CameraMath.Projection(fov, aspect, near, far));
    }

    [Fact]
    public void Normals_stay_perpendicular_under_non_uniform_scale()
    {
        var world = Matrix4x4.CreateScale(4, 1, 1) * Matrix4x4.CreateTranslation(3, 2, 1);
        var surfaceTangent = Vector3.TransformNormal(new Vector3(1, -1, 0), world);
        // The tangent (1, -1, 0) becomes (4, -1, 0), so the normal must shrink along x, in the
        // ratio (0.25, 1, 0), for the dot product to be 0. Using the world matrix itself would
        // give (4, 1, 0) and a dot product of 15.
        var normal = Vector3.TransformNormal(new Vector3(1, 1, 0), CameraMath.NormalMatrix(world));
        Assert.Equal(0, Vector3.Dot(surfaceTangent, normal), 5);
    }
}
