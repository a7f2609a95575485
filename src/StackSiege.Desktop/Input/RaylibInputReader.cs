/*
 * Polls raylib for the pointer, direction keys and first gamepad and packs them into one sample
 * without choosing between them; JoystickInput decides which one steers.
 */
using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Input;

/// <summary>Reads this frame's mouse, touch, keys and gamepad into a <see cref="JoystickSample"/>.</summary>
public static class RaylibInputReader
{
    public static JoystickSample ReadJoystick(in Letterbox letterbox)
    {
        var sample = default(JoystickSample);
        // A touch takes precedence over the mouse. With neither held, the position stays at zero
        // and PointerDown at false.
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

        sample.Left = Raylib.IsKeyDown(KeyboardKey.A) || Raylib.IsKeyDown(KeyboardKey.Left);
        sample.Right = Raylib.IsKeyDown(KeyboardKey.D) || Raylib.IsKeyDown(KeyboardKey.Right);
        sample.Up = Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up);
        sample.Down = Raylib.IsKeyDown(KeyboardKey.S) || Raylib.IsKeyDown(KeyboardKey.Down);

        // The first available pad in slots 0 to 3 wins, even with its stick at rest. Its y stays
        // positive downwards, since JoystickInput does the flip.
        for (var pad = 0; pad < 4; pad++)
        {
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
