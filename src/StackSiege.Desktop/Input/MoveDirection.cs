namespace StackSiege.Desktop.Input;

/// <summary>The four ways the keys steer the stick.</summary>
public enum MoveDirection
{
    Up,
    Down,
    Left,
    Right,
}
