/*
 * Polls touch, mouse and gamepads on each call and keeps no state between calls. A touch takes the
 * place of the mouse, positions pass through the letterbox into render coordinates, and whatever
 * is not read keeps its default.
 */
using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Input;

/// <summary>Reads this frame's mouse, touch and gamepad into a <see cref="JoystickSample"/>.</summary>
public static class RaylibInputReader
{
    public static JoystickSample ReadJoystick(in Letterbox letterbox)
    {
        var sample = default(JoystickSample);
        if (Raylib.GetTouchPointCount() > 0)
        {
            sample.PointerDown = true;
            sample.PointerPosition = letterbox.ToRender(Raylib.GetTouchPosition(0));
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            sample.PointerDown = true;
            sample.PointerPosition = letterbox.ToRender(Raylib.GetMousePosition());
        }

        // The movement keys are the player's bindings; the host reads them.
        for (var pad = 0; pad < 4; pad++)
        {
            // The lowest-numbered connected pad is used even when its stick is at rest; the break
            // keeps later pads from overwriting it.
            if (Raylib.IsGamepadAvailable(pad))
            {
                sample.GamepadStick = new Vector2(
                    Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
                    Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
                break;
            }
        }

        return sample;
    }
}
