/*
 * Removes required references in two ways and checks how that is reported. The content test copies
 * the shipped folder to a temporary one, cuts a piece out of the level frame and runs SceneChecker
 * over the copy. The play tests instead break a PlayField through its setup callback and step it,
 * expecting one error line while the rest keeps working.
 */
using StackSiege.Game.Economy;
using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Scenes;

namespace StackSiege.Game.Tests.Flow;

/// <summary>Scenes missing what a behaviour cannot do without: the check names the place, play says so once.</summary>
[Collection(SaveSystemCollection.Name)]
public sealed class MissingReferenceTests : IDisposable
{
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Gm:GameId"] = "1",
        ["Gm:SecretKey"] = "not-a-secret",
        ["Gm:TrackerUrl"] = "http://127.0.0.1:5199/tracker",
    };

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets a folder name of its own
    /// and cannot meet another's edited copy.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "stacksiege-refs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The play tests never create the folder, hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_content))
            Directory.Delete(_content, recursive: true);
    }

    // Each removal is made in the level frame every level is built on; the error points where the behaviour is declared.
    public static TheoryData<string, string, string, string> Removals() => new()
    {
        { "{ \"name\": \"Joystick\", \"components\": [ { \"type\": \"DynamicJoystick\" } ] },", "templates/characters/Player.json", "$.components[1]",
          "managerContChar needs an active DynamicJoystick in scene 'level" },
        { "\"woodText\": { \"component\": \"HUD/Wood/UiText\" }, ", "templates/frames/LevelFrame.json", ".components[0].woodText",
          "ResourceManager.woodText must be set" },
        { "\"text\": { \"component\": \"HUD/Gold/UiText\" }, ", "templates/frames/LevelFrame.json", ".components[0].gold.text",
          "Gold.text must be set" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Check_reports_a_missing_required_reference_with_file_and_path(string find, string file, string pathEnd, string reason)
    {
        Assert.True(ContentPaths.TryFind(out var shipped));
        CopyFolder(shipped, _content);
        var frame = Path.Combine(ContentPaths.ScenesFolder(_content), "templates", "frames", "LevelFrame.json");
        var text = File.ReadAllText(frame);
        // Replace does nothing when the text is not found, so this stops the test with a clear
        // cause if the frame's wording or spacing has changed.
        Assert.Contains(find, text);
        // The removed pieces include their trailing comma, which keeps the remaining JSON well
        // formed; otherwise a parse error would hide the missing reference.
        File.WriteAllText(frame, text.Replace(find, "", StringComparison.Ordinal));

        Assert.False(SceneChecker.CheckAll(_content, GameScenes.LoaderOptions(Settings.GetValueOrDefault), GameScenes.LevelExpectations(_content), out var errors));

        // Every level is built on the frame, so each reports the fault once, and nothing else is reported.
        Assert.Equal(LevelOrder.LevelCount(GameScenes.FromContent()), errors.Count);
        // The file can differ from the edited one: without the joystick in LevelFrame.json, the
        // error names Player.json, where managerContChar is declared. The start and end of the
        // path are compared, leaving the part between them open.
        Assert.All(errors, error =>
        {
            Assert.Equal(file, error.File);
            Assert.StartsWith("$.", error.JsonPath);
            Assert.EndsWith(pathEnd, error.JsonPath);
            Assert.StartsWith(reason, error.Reason);
        });
    }

    [Fact]
    public void A_player_without_a_joystick_says_so_once_instead_of_throwing_every_frame()
    {
        using var field = PlayField.Create(f => f.Joystick.GameObject.SetActive(false));

        // Long enough to expose repetition: an error logged every frame would give hundreds of
        // entries where one is expected.
        field.Step(600);

        Assert.Equal(["managerContChar: the scene's DynamicJoystick is missing; the player cannot move."], GameErrors(field));
        Assert.False(field.Controller.IsCharacterMoving());
    }

    [Fact]
    public void A_ledger_without_its_widgets_says_so_once_and_still_counts_and_saves()
    {
        using var field = PlayField.Create(f =>
        {
            f.Ledger.woodText = null!;
            f.Ledger.gold.text = null;
        });

        field.Ledger.AddGoldOnce(12);
        field.Ledger.AddResources(Source.SourceType.Wood, 2);
        field.Step(60);

        // One line has to name both missing widgets. The counts below must still be right, and
        // ironText, whose widget was left in place, must still show its "0".
        Assert.Equal(["ResourceManager: no text widget set for gold.text, woodText; those numbers are not shown."], GameErrors(field));
        Assert.Equal(12, SaveSystem.GetGolds());
        Assert.Equal(2, field.Ledger.woodCount);
        Assert.Equal("0", field.Ledger.ironText.Text);
    }

    // The bare play field has no GM client to report the level start to; that line is not what these tests are about.
    private static List<string> GameErrors(PlayField field) =>
        field.GameErrors().Where(e => !e.StartsWith("Level start not reported", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Recursive, so that the edit is made on a complete copy and the shipped content stays as it
    /// is. File.Copy is called without overwrite, so the target must not already hold these files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.GetDirectories(from))
            CopyFolder(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
