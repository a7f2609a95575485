namespace StackSiege.Platform.Physics;

/// <summary>Which sides of the character capsule touched something during a move.</summary>
[Flags]
public enum CharacterMoveFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
