/*
 * Copies the shipped content to a temp folder, damages level01.json there and expects the check
 * command to report the fault with its file and JSON path. The constructor makes the copy, so
 * every test starts from whole content and the shipped files stay untouched. Edit swaps text for
 * the table-driven faults, while the roster test splices in an object itself; both then run Check.
 */
using StackSiege.Platform.Scenes;

namespace StackSiege.EndToEnd.Tests.Commands;

/// <summary>The shipped content with one fault put into the first level: the check names it with its file and path.</summary>
public sealed class CheckConstructionTests : IDisposable
{
    private readonly string _content = Directory.CreateTempSubdirectory("stacksiege-check-build-").FullName;

    public CheckConstructionTests()
    {
        // Without the shipped content there is nothing to damage, so the tests fail here instead
        // of passing on an empty folder.
        Assert.True(ContentPaths.TryFind(out var shipped), "content not found");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            // Keeps the folder layout: "scenes/level01.json" under the shipped root lands at the
            // same relative place under the copy.
            var target = Path.Combine(_content, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    /// <summary>
    /// The find texts must match level01.json to the character, spacing included. The edit goes
    /// into the level, yet the expected report names the building's template file and a path inside
    /// it.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        // what the level says instead, and where and what the check reports
        { "\"requiredWood\": 3,", "\"requiredWood\": 3, \"unitSpawnPlaceholders\": [],",
          "templates/buildings/Barracks.json", "$.components[0].unitSpawnPlaceholders", "must list at least one" },
        { "\"requiredGold\": 3, \"unit\": { \"template\": \"Swordsman\" }", "\"requiredGold\": 3, \"unit\": null",
          "templates/buildings/Barracks.json", "$.components[0].unitCosts.unit", "must be set" },
        { "\"type\": \"WindMill\", \"requiredWood\": 2,", "\"type\": \"WindMill\", \"gold\": null, \"requiredWood\": 2,",
          "templates/buildings/Windmill.json", "$.components[0].gold", "must be set" },
        { "\"type\": \"Gate\", \"_requiredGold\": 12", "\"type\": \"Gate\", \"_requiredGold\": 12, \"bridge\": null",
          "templates/buildings/Gate.json", "$.components[0].bridge", "must be set" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_building_without_what_it_cannot_do_without_is_reported(string find, string replace, string file, string path, string reason)
    {
        // The untouched copy must pass first, so that the exit 1 below is due to the edit.
        Assert.Equal(0, Check().Code);
        Edit(find, replace);

        var (code, err) = Check();

        Assert.Equal(1, code);
        Assert.Contains($"{file}: {path}: ", err);
        Assert.Contains(reason, err);
    }

    [Fact]
    public void A_level_with_a_second_soldier_roster_is_reported_where_the_second_is_declared()
    {
        var level = Path.Combine(_content, "scenes", "level01.json");
        var text = File.ReadAllText(level);
        // Takes the last bracket of the file as the end of the objects array and puts the new
        // object just before it.
        int end = text.LastIndexOf(']');
        File.WriteAllText(level, text[..end] + ", { \"name\": \"Second army\", \"components\": [ { \"type\": \"SoldierManager\" } ] } ]" + text[(end + 1)..]);
        // Counts the lines that open an object at exactly four spaces, which is how the level lays
        // out its top-level objects. The count is the zero-based index of the appended one: after
        // 12 objects, at 0 to 11, it is $.objects[12]. Reformatting the level would break this.
        int index = System.Text.RegularExpressions.Regex.Matches(text[..end], "^    \\{ ", System.Text.RegularExpressions.RegexOptions.Multiline).Count;

        var (code, err) = Check();

        Assert.Equal(1, code);
        Assert.Contains($"level01.json: $.objects[{index}].components[0]: scene 'level01' has more than one active SoldierManager", err);
    }

    private void Edit(string find, string replace)
    {
        var level = Path.Combine(_content, "scenes", "level01.json");
        var text = File.ReadAllText(level);
        // Replace changes nothing when the text is missing, so this makes an outdated find text
        // fail here with a clear cause. When the text is present, all its occurrences are
        // replaced.
        Assert.Contains(find, text);
        File.WriteAllText(level, text.Replace(find, replace));
    }

    private (int Code, string Err) Check()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(["check", "--content", _content], stdout, stderr);
        return (code, stderr.ToString());
    }
}
