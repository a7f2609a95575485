using System.Numerics;

namespace StackSiege.Desktop.Input;

/// <summary>The raw input one frame offers the joystick, already in render pixels.</summary>
public struct JoystickSample
{
    /// <summary>Mouse left button or a touch is down.</summary>
    public bool PointerDown;
    public Vector2 PointerPosition;

    public bool Left;
    public bool Right;
    public bool Up;
    public bool Down;

    /// <summary>Gamepad left stick as the device reports it: x right, y down, each −1..1.</summary>
    public Vector2 GamepadStick;
}
