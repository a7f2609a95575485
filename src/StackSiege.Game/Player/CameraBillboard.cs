using System.Numerics;
using StackSiege.Platform.Cameras;

namespace StackSiege.Game.Player;

/// <summary>Keeps a world-space widget facing the camera, upright in the camera's sense of up.</summary>
public class CameraBillboard : Behaviour
{
    // After the camera has moved this frame.
    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            Debug.LogError("CameraBillboard: no main camera.");
            return;
        }

        var q = camera.Transform.Rotation;
        Transform.LookAt(Transform.Position + Vector3.Transform(-Vector3.UnitZ, q), Vector3.Transform(Vector3.UnitY, q));
    }
}
