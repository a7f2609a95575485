using System.Numerics;

namespace StackSiege.Desktop.Input;

/// <summary>
/// The dynamic on-screen stick: a press anywhere puts the stick's base there and dragging from it
/// deflects it. Keys and a gamepad's left stick drive the same two axes when no press is held.
/// Deflection is never longer than 1, vertical is positive upwards, and with nothing held both axes
/// are exactly 0 (the game compares them with 0).
/// </summary>
public sealed class JoystickInput
{
    private bool _wasDown;

    public JoystickInput(float radius = 90f, float gamepadDeadZone = 0.2f)
    {
        if (!(radius > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "radius must be positive");
        }

        if (!(gamepadDeadZone >= 0 && gamepadDeadZone < 1))
        {
            throw new ArgumentOutOfRangeException(nameof(gamepadDeadZone), gamepadDeadZone, "dead zone must be in 0..1 (1 excluded)");
        }

        Radius = radius;
        GamepadDeadZone = gamepadDeadZone;
    }

    /// <summary>Drag distance in render pixels that gives full deflection.</summary>
    public float Radius { get; }

    public float GamepadDeadZone { get; }

    public float Horizontal { get; private set; }

    public float Vertical { get; private set; }

    /// <summary>True while a press holds the stick, which is when it is drawn.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Where the press began: the base of the drawn stick.</summary>
    public Vector2 Center { get; private set; }

    /// <summary>Where the knob is drawn: the pointer, held within the radius.</summary>
    public Vector2 Knob { get; private set; }

    public void Update(in JoystickSample sample)
    {
        if (sample.PointerDown)
        {
            if (!_wasDown)
            {
                Center = sample.PointerPosition;
            }

            _wasDown = true;
            IsPressed = true;
            var offset = Clamp((sample.PointerPosition - Center) / Radius);
            Knob = Center + offset * Radius;
            Set(offset.X, -offset.Y);
            return;
        }

        _wasDown = false;
        IsPressed = false;
        Knob = Center;

        var keys = new Vector2((sample.Right ? 1 : 0) - (sample.Left ? 1 : 0), (sample.Up ? 1 : 0) - (sample.Down ? 1 : 0));
        if (keys != Vector2.Zero)
        {
            keys = Clamp(keys);
            Set(keys.X, keys.Y);
            return;
        }

        var stick = ApplyDeadZone(sample.GamepadStick, GamepadDeadZone);
        Set(stick.X, -stick.Y);
    }

    /// <summary>Forgets any press, e.g. when the window loses focus and the release would never arrive.</summary>
    public void Reset()
    {
        _wasDown = false;
        IsPressed = false;
        Knob = Center;
        Set(0, 0);
    }

    /// <summary>
    /// Radial dead zone, rescaled so deflection still starts at 0 at the zone's edge and reaches 1.
    /// Inside the zone (and for NaN from a flaky driver) the result is exactly zero.
    /// </summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        var length = stick.Length();
        if (!(length > deadZone))
        {
            return Vector2.Zero;
        }

        var scaled = Math.Min((length - deadZone) / (1 - deadZone), 1f);
        return stick / length * scaled;
    }

    private static Vector2 Clamp(Vector2 value)
    {
        var length = value.Length();
        return length > 1 ? value / length : value;
    }

    private void Set(float horizontal, float vertical)
    {
        // Adding 0f turns −0 into +0 so "exactly zero" also holds bitwise.
        Horizontal = horizontal + 0f;
        Vertical = vertical + 0f;
    }
}
