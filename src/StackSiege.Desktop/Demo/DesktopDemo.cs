/*
 * Runs a render loop until the window asks to close or the requested frame count is reached, then
 * optionally saves a screenshot. Each pass picks a time step, turns the stick into movement on the
 * ground plane, refills one reused frame and draws it between BeginFrame and EndFrame.
 */
using System.Numerics;
using StackSiege.Desktop.Input;
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Demo;

/// <summary>Opens the window and runs the demonstration scene, steerable with the joystick.</summary>
public static class DesktopDemo
{
    private const float PlayerSpeed = 6f;

    public static DemoResult Run(DemoOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfNegative(options.Frames);
        // Written as a negated comparison so that NaN is rejected too; step <= 0 would let it
        // through.
        if (options.FixedFrameSeconds is { } step && !(step > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(options), step, "a fixed frame step must be positive");
        }

        // Declared first so it is disposed last: the renderer's GPU objects need the context.
        using var window = new DesktopWindow(options.Window);
        using var renderer = new RaylibRenderer();
        var frame = new RenderFrame();
        var joystick = new JoystickInput();
        // Losing focus releases the stick, so the player does not keep moving on the last input.
        window.FocusChanged += focused =>
        {
            if (!focused)
            {
                joystick.Reset();
            }
        };

        var player = Vector3.Zero;
        var yaw = 0f;
        var time = 0f;
        var rendered = 0;
        // A frame count of 0 means no limit.
        while (!window.IsCloseRequested && (options.Frames == 0 || rendered < options.Frames))
        {
            // The first frame has no predecessor to measure, so it steps by 0. Measured time is
            // capped at 0.1 s: after a 2 s stall, a move of length 1 covers 6 * 0.1 = 0.6 units. A
            // fixed step is not capped.
            var dt = rendered == 0 ? 0 : options.FixedFrameSeconds ?? Math.Min(window.LastFrameSeconds, 0.1f);
            time += dt;

            joystick.Update(RaylibInputReader.ReadJoystick(window.Letterbox));
            var move = new Vector3(joystick.Horizontal, 0, joystick.Vertical);
            if (move != Vector3.Zero)
            {
                player += move * PlayerSpeed * dt;
                player = Vector3.Clamp(player, new Vector3(-25, 0, -25), new Vector3(25, 0, 25));
                // Measured from +Z towards +X: a move of (1, 0, 0) gives pi/2. With the stick at
                // rest the last yaw is kept.
                yaw = MathF.Atan2(move.X, move.Z);
            }

            DemoScene.Fill(frame, time, player, yaw, joystick.Horizontal, joystick.Vertical);
            frame.StickVisible = joystick.IsPressed;
            frame.StickCenter = joystick.Center;
            frame.StickKnob = joystick.Knob;
            frame.StickRadius = joystick.Radius;

            window.BeginFrame();
            renderer.Render(frame, window.RenderWidth, window.RenderHeight);
            window.EndFrame();
            rendered++;
        }

        if (options.ScreenshotPath is { } path && rendered > 0)
        {
            window.SaveScreenshot(path);
        }

        return new DemoResult(rendered, window.IsCloseRequested, options.ScreenshotPath is not null && rendered > 0 ? Path.GetFullPath(options.ScreenshotPath) : null);
    }
}
