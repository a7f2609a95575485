using System.Numerics;
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Tests.Rendering;

public sealed class FrustumTests
{
    // A camera at the origin looking along +z, 60 degrees high, 16:9, clipping at 0.3 and 100.
    private static readonly Frustum View = new(CameraMath.ViewProjection(
        new RenderCamera { Position = Vector3.Zero, Rotation = Quaternion.Identity, FieldOfView = 60, NearClip = 0.3f, FarClip = 100 },
        16f / 9f));

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]     // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]   // behind
    [InlineData(0, 0, -0.5f, 1f, true)]    // behind, but reaching past the near plane
    [InlineData(40, 0, 10, 1f, false)]     // far off to the right
    [InlineData(-40, 0, 10, 1f, false)]    // and to the left
    [InlineData(0, 30, 10, 1f, false)]     // above
    [InlineData(10, 0, 10, 2f, true)]      // straddling the right edge
    [InlineData(0, 0, 150, 10f, false)]    // past the far plane
    public void A_sphere_is_kept_exactly_when_some_of_it_may_be_in_view(float x, float y, float z, float radius, bool kept) =>
        Assert.Equal(kept, View.Intersects(new Vector3(x, y, z), radius));

    [Fact]
    public void The_radius_grows_with_scale_and_shear_never_shrinks_it()
    {
        Assert.Equal(0.5f * MathF.Sqrt(3) * 4, Frustum.WorldRadius(Matrix4x4.CreateScale(4), 0.5f), 4);
        var sheared = new Matrix4x4(1, 0, 0, 0, 1, 0.01f, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1);
        var farthest = Vector3.Transform(Vector3.Normalize(new Vector3(1, 1, 0)), sheared).Length();
        Assert.True(Frustum.WorldRadius(sheared, 1) >= farthest);
    }
}
