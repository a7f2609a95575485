namespace StackSiege.Platform.Input;

/// <summary>A joystick that reads the world's joystick input, as latched for the current frame.</summary>
public class DynamicJoystick : Joystick
{
    public override float Horizontal => _gameObject is null ? 0f : World.Input.JoystickHorizontal;

    public override float Vertical => _gameObject is null ? 0f : World.Input.JoystickVertical;
}
