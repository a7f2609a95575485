using System.Text.RegularExpressions;
using StackSiege.Game.Flow;
using StackSiege.Platform.Scenes;

namespace StackSiege.Game.Tests.Flow;

/// <summary>
/// The shipped levels with one fault put into one of them: the check names the level file, the object's place in
/// it and what is wrong, first, and reports nothing about any other level (what follows from the fault - the spawn
/// points of a site out of reach, the end area behind a closed river - may come after it).
/// </summary>
public sealed class LevelContentRuleTests : IDisposable
{
    private static readonly Dictionary<string, string?> Settings = new()
    {
        ["Gm:GameId"] = "1",
        ["Gm:SecretKey"] = "not-a-secret",
        ["Gm:TrackerUrl"] = "http://127.0.0.1:5199/tracker",
    };

    private readonly string _content = Directory.CreateTempSubdirectory("stacksiege-level-rules-").FullName;

    public LevelContentRuleTests()
    {
        Assert.True(ContentPaths.TryFind(out var shipped), "content not found");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // level, text found, text put in its place, the object reported (its name), what the check says
        { "level02", "{ \"template\": \"Gate\", \"name\": \"Gate\"",
          "{ \"template\": \"Barracks\", \"name\": \"Barracks 2\", \"position\": [0, 0, -22] },\n    { \"template\": \"Gate\", \"name\": \"Gate\"",
          "Guide", "the guide 'Guide' needs one barracks and one gate; the scene has 2 barracks and 1 gate(s)" },
        { "level03", "{ \"template\": \"Gate\", \"name\": \"Gate\"",
          "{ \"template\": \"Gate\", \"name\": \"Gate 2\", \"position\": [-20, 0, 11.3] },\n    { \"template\": \"Gate\", \"name\": \"Gate\"",
          "Guide", "the guide 'Guide' needs one barracks and one gate; the scene has 1 barracks and 2 gate(s)" },
        // The river closed over the crossing: even a paid gate leads nowhere.
        { "level04", "{ \"name\": \"Stream 2\", \"position\": [19, 0, 17.85], \"components\": [ { \"type\": \"BoxCollider\", \"size\": [3, 2, 24.3] } ] }",
          "{ \"name\": \"Stream 2\", \"position\": [19, 0, 15], \"components\": [ { \"type\": \"BoxCollider\", \"size\": [3, 2, 30] } ] }",
          "BossArea", "the boss area at (23, 4) cannot be reached from the player's start even with the bridge up" },
        // A piece of the river left out: the boss can be walked to without paying.
        { "level05", "\"name\": \"Stream 1\",", "\"name\": \"Stream 1\", \"active\": false,",
          "BossArea", "the boss area at (-18, 24) can be walked to before the gate is paid" },
        { "level06", "{ \"template\": \"Barracks\", \"name\": \"Barracks\", \"position\": [6, 0, -20]",
          "{ \"template\": \"Barracks\", \"name\": \"Barracks\", \"position\": [-26, 0, 6]",
          "Barracks", "the barracks 'Barracks' at (-26, 6) cannot be reached from the player's start" },
        { "level07", "{ \"template\": \"EndPortal\", \"name\": \"EndLevelArea\", \"position\": [0, 0, 25] }",
          "{ \"template\": \"EndPortal\", \"name\": \"EndLevelArea\", \"position\": [0, 0, 40] }",
          "EndLevelArea", "the end-level area at (0, 40) is not on walkable ground" },
        { "level08", "{ \"template\": \"Windmill\", \"name\": \"Windmill\", \"position\": [-14, 0, -20]",
          "{ \"template\": \"Windmill\", \"name\": \"Windmill\", \"position\": [-14, 0, -27]",
          "Windmill", "the place the windmill 'Windmill' puts the player at (-14, -31) is not on walkable ground" },
        // What loads but cannot be won.
        { "level09", "\"requiredWood\": 4, \"requiredIron\": 3,", "\"requiredWood\": -4, \"requiredIron\": 3,",
          "Barracks", "the barracks 'Barracks' wants -4 wood: a site counts down to exactly 0, so it would never be built" },
        { "level10", "\"maxHealthPoints\": 1100", "\"maxHealthPoints\": 0",
          "Boss", "the boss 'Boss' has no health (maxHealthPoints 0)" },
        { "level11", "\"name\": \"Tree 1\", \"position\": [-18, 1, -2]", "\"name\": \"Tree 1\", \"position\": [80, 1, -2]",
          "Tree 1", "'Tree 1' at (80, -2) is off the field (the ground covers (-30, -30) to (30, 30))" },
        { "level12", "{ \"template\": \"SnowTree\", \"name\": \"Tree 1\", \"position\": [-12, 1, 6] }",
          "{ \"template\": \"SnowTree\", \"name\": \"Tree 1\", \"position\": [-12, 1, 6], \"components\": [ { \"type\": \"Source\", \"Resource\": { \"template\": \"WoodPieceLook\" } } ] }",
          "Tree 1", "the source 'Tree 1' throws out 'WoodPieceLook' as its piece, which is not a collectable tagged 'CollectableResource': the player could never pick it up" },
        { "level14", "\"_requiredGold\": 42", "\"_requiredGold\": -42",
          "Gate", "the gate 'Gate' asks -42 gold: its price counts down to exactly 0, so it would never open" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_level_fault_is_reported_where_the_level_places_the_object(string level, string find, string replace, string reported, string reason)
    {
        Assert.Empty(Check());
        var file = Path.Combine(ContentPaths.ScenesFolder(_content), level + ".json");
        var text = File.ReadAllText(file);
        Assert.Contains(find, text);
        text = text.Replace(find, replace, StringComparison.Ordinal);
        File.WriteAllText(file, text);
        // Objects of a level stand one a line at the first depth, so the reported one's index is the count of those before it.
        int at = text.IndexOf($"\"name\": \"{reported}\"", StringComparison.Ordinal);
        int index = Regex.Matches(text[..at], "^    \\{ ", RegexOptions.Multiline).Count - 1;

        var errors = Check();

        Assert.NotEmpty(errors);
        Assert.All(errors, error => Assert.Equal(level + ".json", error.File));
        Assert.Equal($"$.objects[{index}]", errors[0].JsonPath);
        Assert.Equal($"scene '{level}': {reason}", errors[0].Reason);
    }

    [Fact]
    public void A_template_of_absurd_size_is_refused_by_the_check()
    {
        var piece = Path.Combine(ContentPaths.ScenesFolder(_content), "templates", "pieces", "WoodPiece.json");
        var colliders = string.Join(", ", Enumerable.Repeat("{ \"type\": \"BoxCollider\", \"size\": [0.1, 0.1, 0.1] }", 20_000));
        File.WriteAllText(piece, $$"""{ "tag": "CollectableResource", "components": [ {{colliders}} ] }""");

        var errors = Check();

        Assert.Contains(errors, e => e.File == "templates/pieces/WoodPiece.json"
            && e.Reason == "template 'WoodPiece' holds 20000 colliders; at most 500 are allowed");
    }

    private IReadOnlyList<SceneDataException> Check()
    {
        SceneChecker.CheckAll(_content, GameScenes.LoaderOptions(Settings.GetValueOrDefault), GameScenes.LevelExpectations(_content), out var errors);
        return errors;
    }
}
