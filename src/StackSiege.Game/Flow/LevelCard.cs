using System.Globalization;
using StackSiege.Game.Save;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Flow;

/// <summary>
/// Names the level on screen: "Level N — title" on the card of the opening look at the boss, and "Level N" in the
/// HUD. N counts the levels played, so it goes on past the twentieth while the scenes start again; the title is the
/// build list's, and without one the card says the number alone.
/// </summary>
public class LevelCard : Behaviour
{
    public UiText? cardTitle;
    public UiText? hudLevel;

    /// <summary>The level being played, counted from 1.</summary>
    public static int PlayedLevel() => SaveSystem.GetLevel() + 1;

    public static string NumberText(int level) => "Level " + level.ToString(CultureInfo.InvariantCulture);

    public static string CardText(int level, string? title) =>
        string.IsNullOrWhiteSpace(title) ? NumberText(level) : NumberText(level) + " — " + title;

    protected override void Start()
    {
        int level = PlayedLevel();
        var title = World.Scenes.Source?.GetSceneTitle(SceneManager.GetActiveScene().BuildIndex);
        if (cardTitle is not null)
            cardTitle.Text = CardText(level, title);
        if (hudLevel is not null)
            hudLevel.Text = NumberText(level);
    }
}
