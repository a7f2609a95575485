using System.Numerics;

namespace StackSiege.Desktop.Rendering;

/// <summary>Where the frame is seen from. Rotation turns the camera's forward (+z) into the view direction.</summary>
public struct RenderCamera
{
    public Vector3 Position;
    public Quaternion Rotation;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float NearClip;
    public float FarClip;

    public static RenderCamera Default => new()
    {
        Position = new Vector3(0, 10, -10),
        Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 4, 0),
        FieldOfView = 60,
        NearClip = 0.3f,
        FarClip = 1000,
    };
}
