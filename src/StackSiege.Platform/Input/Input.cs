namespace StackSiege.Platform.Input;

/// <summary>The current world's latched input, by key name ("space", "1", "a", "escape", ...).</summary>
public static class Input
{
    /// <summary>True during the frame in which the key was pressed.</summary>
    public static bool GetKeyDown(string keyName) => World.Require().Input.GetKeyDown(keyName);

    /// <summary>True while the key is held (and in the frame it was pressed).</summary>
    public static bool GetKey(string keyName) => World.Require().Input.GetKey(keyName);

    public static bool GetKeyUp(string keyName) => World.Require().Input.GetKeyUp(keyName);

    /// <summary>True during the frame in which any key was pressed.</summary>
    public static bool AnyKeyDown => World.Require().Input.AnyKeyDown;

    /// <summary>True during the frame in which the mouse button or a touch went down.</summary>
    public static bool PointerPressed => World.Require().Input.PointerPressed;
}
