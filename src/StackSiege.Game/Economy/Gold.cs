using StackSiege.Platform.Ui;

namespace StackSiege.Game.Economy;

/// <summary>The player's gold, the widget showing it and the coin template the market pays with.</summary>
[Serializable]
public class Gold
{
    public int count;
    [SceneRequired] public UiText? text;
    [SceneRequired] public GameObject? goldCollectable;
}
