namespace StackSiege.Game.Vocabulary;

/// <summary>A building's overlay, which the level ending closes for good.</summary>
public interface IClosableOverlay
{
    void CloseUi();
}
