namespace StackSiege.Game.Vocabulary;

/// <summary>A fighter's health as a neighbour on its object reads it.</summary>
public interface IHealth
{
    bool isDead { get; }
}
