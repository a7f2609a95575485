/*
 * Tests how JoystickInput turns pointer, keyboard and gamepad samples into one pair of axes. A
 * test builds a stick, feeds it one JoystickSample per Update call, and reads the axes, press
 * state, centre and knob afterwards. The stick remembers where a press began, so the order of
 * updates matters: the first sample with the pointer down fixes the centre and later ones are
 * measured from it. Screen y grows downward while Vertical grows upward, so expected signs flip
 * between the two.
 */
using System.Numerics;
using StackSiege.Desktop.Input;

namespace StackSiege.Desktop.Tests.Input;

public sealed class JoystickInputTests
{
    /// <summary>
    /// Drag distance in pixels that gives full deflection, so a 45 pixel drag reads 0.5.
    /// </summary>
    private const float Radius = 90;

    /// <summary>
    /// Keys and gamepad stay at their defaults here, so only the pointer can cause a deflection.
    /// </summary>
    private static JoystickSample Pointer(float x, float y) => new() { PointerDown = true, PointerPosition = new Vector2(x, y) };

    private static void AssertExactlyZero(JoystickInput stick)
    {
        // The game compares with 0; negative zero would pass == but is a sign of sloppy maths.
        Assert.True(stick.Horizontal == 0 && !float.IsNegative(stick.Horizontal), $"horizontal {stick.Horizontal}");
        Assert.True(stick.Vertical == 0 && !float.IsNegative(stick.Vertical), $"vertical {stick.Vertical}");
    }

    [Theory]
    [InlineData(100, 100, 0, 0, 100, 100)] // press without moving: no deflection
    [InlineData(145, 100, 0.5, 0, 145, 100)] // half a radius right
    [InlineData(100, 10, 0, 1, 100, 10)] // dragging up (screen y down) is positive vertical
    [InlineData(100, 145, 0, -0.5, 100, 145)]
    [InlineData(400, 500, 0.6, -0.8, 154, 172)] // far drag clamps to length 1; knob stays on the rim
    [InlineData(100 - 90, 100 - 90, -0.70710677, 0.70710677, 36.360390, 36.360390)] // diagonal beyond the rim
    public void Press_and_drag_deflect_from_the_press_point(float dragX, float dragY, float h, float v, float knobX, float knobY)
    {
        var stick = new JoystickInput(Radius);
        stick.Update(Pointer(100, 100));
        // For the far drag, (400, 500) is (300, 400) from the centre, length 500. Clamped to
        // length 1 that is (0.6, 0.8), which puts the knob at 100 + 0.6 * 90 = 154 and 100 + 0.8 *
        // 90 = 172, and flipping y gives a vertical of -0.8.
        stick.Update(Pointer(dragX, dragY));

        Assert.True(stick.IsPressed);
        Assert.Equal(new Vector2(100, 100), stick.Center);
        Assert.Equal(h, stick.Horizontal, 5);
        Assert.Equal(v, stick.Vertical, 5);
        Assert.Equal(knobX, stick.Knob.X, 3);
        Assert.Equal(knobY, stick.Knob.Y, 3);
        // The small margin allows for float rounding when a clamped diagonal is measured again.
        Assert.True(new Vector2(stick.Horizontal, stick.Vertical).Length() <= 1.0000001f);
    }

    [Fact]
    public void Release_returns_exactly_zero_and_the_next_press_starts_a_new_stick()
    {
        var stick = new JoystickInput(Radius);
        stick.Update(Pointer(100, 100));
        stick.Update(Pointer(137.3f, 51.9f));
        // A default sample has PointerDown false, which is what ends the press.
        stick.Update(default);

        AssertExactlyZero(stick);
        Assert.False(stick.IsPressed);

        stick.Update(Pointer(600, 300));
        Assert.Equal(new Vector2(600, 300), stick.Center);
        AssertExactlyZero(stick);

        stick.Update(Pointer(600 - 45, 300));
        Assert.Equal(-0.5f, stick.Horizontal, 5);
    }

    [Fact]
    public void Reset_drops_a_held_press()
    {
        var stick = new JoystickInput(Radius);
        stick.Update(Pointer(100, 100));
        // One full radius to the right, so there is a deflection for Reset to clear.
        stick.Update(Pointer(190, 100));

        stick.Reset();

        AssertExactlyZero(stick);
        Assert.False(stick.IsPressed);
    }

    [Theory]
    [InlineData(false, true, false, false, 1, 0)]
    [InlineData(true, false, false, false, -1, 0)]
    [InlineData(false, false, true, false, 0, 1)]
    [InlineData(false, false, false, true, 0, -1)]
    [InlineData(true, false, true, false, -0.70710677, 0.70710677)] // diagonal clamped to length 1
    [InlineData(false, true, false, true, 0.70710677, -0.70710677)]
    [InlineData(true, true, false, false, 0, 0)] // opposite keys cancel
    [InlineData(true, true, true, true, 0, 0)]
    public void Keys_drive_the_same_axes(bool left, bool right, bool up, bool down, float h, float v)
    {
        var stick = new JoystickInput(Radius);
        // Two keys at right angles give (±1, ±1), whose length of about 1.414 is scaled back to 1,
        // leaving 0.7071 on each axis.
        stick.Update(new JoystickSample { Left = left, Right = right, Up = up, Down = down });

        Assert.Equal(h, stick.Horizontal, 5);
        Assert.Equal(v, stick.Vertical, 5);
        Assert.False(stick.IsPressed);
        // The comparison to five places would let a tiny remainder or a negative zero through, so
        // rest cases are checked exactly as well.
        if (h == 0 && v == 0)
        {
            AssertExactlyZero(stick);
        }
    }

    [Fact]
    public void A_held_press_wins_over_keys_and_gamepad()
    {
        var stick = new JoystickInput(Radius);
        // The pointer sits on its own press point, so any nonzero axis would have leaked in from
        // the key or the gamepad.
        var sample = Pointer(100, 100) with { Right = true, GamepadStick = new Vector2(0, 1) };
        stick.Update(sample);
        AssertExactlyZero(stick);

        // With the pointer up the key takes over. The result (1, 0) also shows that the gamepad is
        // not added while a key is held.
        stick.Update(default(JoystickSample) with { Right = true, GamepadStick = new Vector2(0, 1) });
        Assert.Equal((1f, 0f), (stick.Horizontal, stick.Vertical));
    }

    [Theory]
    [InlineData(0.1, 0, 0, 0)] // inside the dead zone
    [InlineData(0.2, 0, 0, 0)] // on its edge
    [InlineData(0.14, -0.14, 0, 0)] // radial, not per axis: length 0.198
    [InlineData(0.6, 0, 0.5, 0)] // rescaled so the zone's edge is 0
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, -1, 0, 1)] // the device's y grows downward: pushing up is positive vertical
    [InlineData(1, 1, 0.70710677, -0.70710677)] // square-gate corners clamp to length 1
    [InlineData(float.NaN, 0, 0, 0)]
    public void Gamepad_stick_has_a_dead_zone(float x, float y, float h, float v)
    {
        var stick = new JoystickInput(Radius, gamepadDeadZone: 0.2f);
        // Beyond the dead zone the length is rescaled: 0.6 becomes (0.6 - 0.2) / (1 - 0.2) = 0.5.
        stick.Update(new JoystickSample { GamepadStick = new Vector2(x, y) });

        Assert.Equal(h, stick.Horizontal, 5);
        Assert.Equal(v, stick.Vertical, 5);
        if (h == 0 && v == 0)
        {
            AssertExactlyZero(stick);
        }
    }

    [Theory]
    [InlineData(0, 0.2)]
    [InlineData(-1, 0.2)]
    [InlineData(90, 1)]
    [InlineData(90, -0.1)]
    [InlineData(float.NaN, 0.2)]
    public void Bad_settings_are_refused(float radius, float deadZone)
    {
        // The radius must be above zero, and a dead zone of 1 would leave no travel to rescale.
        Assert.Throws<ArgumentOutOfRangeException>(() => new JoystickInput(radius, deadZone));
    }
}
