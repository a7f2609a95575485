using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// View and projection for our left-handed world (x right, y up, z forward). Matrices follow
/// System.Numerics' row-vector convention (v * M); raylib wants the transpose of each.
/// The projection maps view depth straight onto OpenGL's clip space, so +x stays on the right and
/// no mirror is needed; the price is that triangles wound for a right-handed world appear clockwise,
/// which the renderer answers by culling front faces instead of back ones.
/// </summary>
public static class CameraMath
{
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        // Inverse of the camera's own placement: undo the translation, then the rotation.
        var inverseRotation = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
        return Matrix4x4.CreateTranslation(-position) * inverseRotation;
    }

    /// <summary>Perspective for OpenGL clip space (depth −1 at near, +1 at far), w = view depth.</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        if (!(verticalFovDegrees > 0 && verticalFovDegrees < 180))
        {
            throw new ArgumentOutOfRangeException(nameof(verticalFovDegrees), verticalFovDegrees, "field of view must be between 0 and 180 degrees");
        }

        if (!(near > 0 && far > near))
        {
            throw new ArgumentOutOfRangeException(nameof(far), far, $"clip planes need 0 < near < far (near {near})");
        }

        if (!(aspect > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(aspect), aspect, "aspect must be positive");
        }

        var f = 1f / MathF.Tan(verticalFovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 ViewProjection(in RenderCamera camera, float aspect)
    {
        return View(camera.Position, camera.Rotation) * Projection(camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
    }

    /// <summary>
    /// Projects a world point to pixels (top-left origin, y down) with its view depth as z.
    /// False when the point is not in front of the camera.
    /// </summary>
    public static bool WorldToScreen(Vector3 point, in Matrix4x4 viewProjection, float width, float height, out Vector3 screen)
    {
        var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        if (clip.W <= 1e-5f)
        {
            screen = default;
            return false;
        }

        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        screen = new Vector3((ndcX + 1) * 0.5f * width, (1 - ndcY) * 0.5f * height, clip.W);
        return true;
    }

    /// <summary>Inverse-transpose of the world matrix's 3×3 part, for normals under non-uniform scale.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        var linear = world;
        linear.M41 = 0;
        linear.M42 = 0;
        linear.M43 = 0;
        return Matrix4x4.Invert(linear, out var inverse) ? Matrix4x4.Transpose(inverse) : Matrix4x4.Identity;
    }
}
