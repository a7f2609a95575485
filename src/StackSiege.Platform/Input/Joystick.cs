namespace StackSiege.Platform.Input;

/// <summary>An on-screen joystick's deflection, each axis in [-1, 1] and exactly 0 while untouched.</summary>
public class Joystick : Component
{
    private float _horizontal;
    private float _vertical;

    public virtual float Horizontal => _horizontal;

    public virtual float Vertical => _vertical;

    /// <summary>Sets the deflection directly (tests, replays); clamped to [-1, 1].</summary>
    public void SetDeflection(float horizontal, float vertical)
    {
        _horizontal = float.IsNaN(horizontal) ? 0f : Mathf.Clamp(horizontal, -1f, 1f);
        _vertical = float.IsNaN(vertical) ? 0f : Mathf.Clamp(vertical, -1f, 1f);
    }
}
