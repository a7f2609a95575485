using System.Numerics;
using Raylib_cs;

namespace StackSiege.Desktop.Menus;

/// <summary>One frame's menu input from keyboard, mouse and gamepad, already merged.</summary>
public struct MenuInput
{
    public bool Up;
    public bool Down;
    public bool Left;
    public bool Right;

    /// <summary>Return, Space, the gamepad's A.</summary>
    public bool Accept;

    /// <summary>Escape, the gamepad's B.</summary>
    public bool Back;

    /// <summary>P or the gamepad's Start: opens the menu, and closes it from its first screen.</summary>
    public bool Toggle;

    public Vector2 Pointer;
    public bool PointerMoved;

    /// <summary>The button went down this frame.</summary>
    public bool Click;

    /// <summary>The first key that went down this frame (for a key being bound), or <see cref="KeyboardKey.Null"/>.</summary>
    public KeyboardKey KeyPressed;
}
