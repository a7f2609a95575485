/*
 * Covers the numbered list of scenes in build.json and what is built on it. SceneBuildList parses
 * the list, JsonSceneSource turns an index into a built scene once it is set as the world's
 * Source, ContentPaths locates the content folder, and SceneChecker examines the list's scenes and
 * the templates in one pass. The tests write small file sets into a temporary SceneFolder and look
 * at the resulting objects or at the file, path and reason of the error. One test reads the real
 * content folder instead.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

public class SceneBuildListTests
{
    [Fact]
    public void Build_list_indices_load_their_scene_files_through_the_world()
    {
        // The entries are listed out of order on purpose: position in the array must not matter,
        // just "index". Entry 1 has no "name", so its scene name comes from the file name,
        // level01.json giving "level01"; entry 0 has no "title", so its title stays null.
        using var folder = new SceneFolder()
            .Write("build.json", """
                { "scenes": [ { "index": 1, "file": "level01.json", "title": "Green Ford" }, { "index": 0, "name": "loader", "file": "loader.json" } ] }
                """)
            .Write("loader.json", """{ "objects": [ { "name": "Loader", "components": [ { "type": "Probe" } ] } ] }""")
            .Write("level01.json", """{ "objects": [ { "name": "Player", "tag": "Player" } ] }""");
        using var h = GameHarness.Create();
        var source = new JsonSceneSource(folder.Root, SceneFolder.Options());
        // The source has to be in place before the count is read or a scene is loaded by index,
        // because both go through the world's scene manager.
        h.World.Scenes.Source = source;

        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
        Assert.Equal(("loader", "level01"), (source.GetSceneName(0), source.GetSceneName(1)));
        Assert.Equal((null, "Green Ford"), (source.GetSceneTitle(0), source.GetSceneTitle(1)));
        h.LoadScene(0);
        var loaderProbe = GameObject.Find("Loader")!.GetComponent<Probe>()!;
        // Both counters start at 0, so (1, 1) shows that LoadScene on the harness runs far enough
        // for Awake and Start to have happened once each.
        Assert.Equal((1, 1), (loaderProbe.awakes, loaderProbe.starts));

        h.LoadScene(1);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.Null(GameObject.Find("Loader"));
        Assert.NotNull(GameObject.FindWithTag("Player"));

        // With two scenes listed, the valid indices are 0 to 1, and the message spells out that
        // range.
        var missing = Assert.Throws<SceneDataException>(() => source.BuildScene(5, h.World));
        Assert.Contains("build index 5 is not in the build list (it holds 0 to 1)", missing.Message);
    }

    [Fact]
    public void A_scene_admitted_ahead_builds_or_fails_at_its_load_as_if_checked_then()
    {
        // The Loader object carries the Player tag and so meets the expectation; level01 has just
        // an untagged Field and does not.
        using var folder = new SceneFolder()
            .Write("build.json", """{ "scenes": [ { "index": 0, "file": "loader.json" }, { "index": 1, "file": "level01.json" } ] }""")
            .Write("loader.json", """{ "objects": [ { "name": "Loader", "tag": "Player", "components": [ { "type": "Probe" } ] } ] }""")
            .Write("level01.json", """{ "objects": [ { "name": "Field" } ] }""");
        using var h = GameHarness.Create();
        var source = new JsonSceneSource(folder.Root, SceneFolder.Options())
        {
            Admission = new SceneExpectations { AppliesTo = static _ => true }.RequireTag("Player"),
        };
        h.World.Scenes.Source = source;

        // Admitting scene 1 ahead must not throw even though it will be refused. The failure is
        // kept back until BuildScene(1), so a bad later scene does not disturb the load of scene 0
        // in between.
        source.AdmitAhead(0);
        source.AdmitAhead(1);
        h.LoadScene(0);
        Assert.Equal(1, GameObject.Find("Loader")!.GetComponent<Probe>()!.awakes);
        var refused = Assert.Throws<SceneDataException>(() => source.BuildScene(1, h.World));
        Assert.Contains("scene 'level01' is not started", refused.Message);
        Assert.Equal("level01.json", refused.File);
    }

    [Fact]
    public void A_listed_scene_whose_file_is_missing_fails_with_the_file()
    {
        // The list itself is valid here, so creating the source succeeds and the missing file
        // comes to light when the scene is built. The error names level07.json, not build.json.
        using var folder = new SceneFolder().Write("build.json", """{ "scenes": [ { "index": 0, "file": "level07.json" } ] }""");
        using var h = GameHarness.Create();
        var source = new JsonSceneSource(folder.Root, SceneFolder.Options());
        var e = Assert.Throws<SceneDataException>(() => source.BuildScene(0, h.World));
        Assert.Equal("level07.json", e.File);
        Assert.Contains("file not found", e.Reason);
    }

    /// <summary>
    /// Parse takes text alone and still reports build.json as the file. A gap such as 0, 2 belongs
    /// to no single entry and is reported at "$.scenes", whereas a repeated index is blamed on the
    /// later entry, "$.scenes[1].index". File names must be plain, so a parent step or a rooted
    /// path is refused at ".file" while parsing, before a scene file is opened.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": [ { "index": 0, "file": "a.json" }, { "index": 2, "file": "b.json" } ] }""", "$.scenes", "build index 1 is missing")]
    [InlineData("""{ "scenes": [ { "index": 0, "file": "a.json" }, { "index": 0, "file": "b.json" } ] }""", "$.scenes[1].index", "listed twice")]
    [InlineData("""{ "scenes": [ { "index": 0, "file": "../outside.json" } ] }""", "$.scenes[0].file", "not a plain .json file name")]
    [InlineData("""{ "scenes": [ { "index": 0, "file": "/etc/passwd.json" } ] }""", "$.scenes[0].file", "not a plain .json file name")]
    [InlineData("""{ "scenes": [ { "index": -1, "file": "a.json" } ] }""", "$.scenes[0].index", "expected a build index")]
    [InlineData("""{ "scenes": [ { "file": "a.json" } ] }""", "$.scenes[0]", "needs an \"index\"")]
    [InlineData("""{ "scenes": [ { "index": 0, "file": "a.json", "level": 3 } ] }""", "$.scenes[0].level", "unknown member 'level'")]
    [InlineData("""{ "scenes": [ { "index": 0, "file": "a.json", "title": " " } ] }""", "$.scenes[0].title", "expected a title")]
    [InlineData("""{ "levels": [] }""", "$", "an object with \"scenes\"")]
    public void A_bad_build_list_is_reported_with_its_path(string json, string path, string reason)
    {
        var e = Assert.Throws<SceneDataException>(() => SceneBuildList.Parse(json));
        Assert.Equal(("build.json", path), (e.File, e.JsonPath));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void The_content_folder_is_found_beside_the_executable_or_above_the_current_folder()
    {
        using var folder = new SceneFolder();
        var repo = Path.Combine(folder.Root, "repo");
        folder.Write("repo/content/scenes/build.json", "{ \"scenes\": [] }");
        // The start folder lies two levels below repo, so finding repo/content requires walking up
        // through the parents. The elsewhere folder is a sibling of repo, and a walk up from it
        // does not meet repo/content.
        var deep = Path.Combine(repo, "src", "bin");
        Directory.CreateDirectory(deep);
        var elsewhere = Path.Combine(folder.Root, "elsewhere");
        Directory.CreateDirectory(elsewhere);

        // The first argument is the executable's folder and the second the current folder. Pairing
        // deep with elsewhere in both orders shows that either one can lead to the content.
        Assert.True(ContentPaths.TryFind(elsewhere, deep, out var fromCurrent));
        Assert.Equal(Path.Combine(repo, "content"), fromCurrent);
        Assert.True(ContentPaths.TryFind(deep, elsewhere, out var fromExecutable));
        Assert.Equal(Path.Combine(repo, "content"), fromExecutable);
        // A second content folder now sits directly in the start folder. It must win over
        // repo/content, which is still there higher up, so the nearest match is taken.
        folder.Write("repo/src/bin/content/scenes/build.json", "{ \"scenes\": [] }");
        Assert.True(ContentPaths.TryFind(deep, elsewhere, out var beside));
        Assert.Equal(Path.Combine(deep, "content"), beside);
        Assert.False(ContentPaths.TryFind(elsewhere, elsewhere, out _));
    }

    /// <summary>
    /// This depends on where the tests run: the search must reach the repository's content folder
    /// from the test output, or the first assertion fails with its message.
    /// </summary>
    [Fact]
    public void The_real_content_folder_has_a_build_list_starting_with_the_loader()
    {
        // Every scene names the game's or the GM client's behaviours, so the full check runs in the game's tests.
        Assert.True(ContentPaths.TryFind(out var content), "content/scenes/build.json not found above the test output");
        var scenes = SceneBuildList.Load(ContentPaths.ScenesFolder(content));
        Assert.Equal("loader", scenes[0].Name);
    }

    [Fact]
    public void The_checker_reports_bad_files_and_missing_or_doubled_expected_objects()
    {
        // The files go under "scenes/" because CheckAll is given the folder above it, unlike
        // JsonSceneSource, which takes the scenes folder itself. The reported names are therefore
        // relative to scenes, as in "templates/Bad.json". The templates are checked although no
        // scene here uses them.
        using var folder = new SceneFolder()
            .Write("scenes/build.json", """
                { "scenes": [ { "index": 0, "file": "loader.json" }, { "index": 1, "file": "level01.json" }, { "index": 2, "file": "level02.json" } ] }
                """)
            .Write("scenes/loader.json", """{ "objects": [ { "name": "Loader", "components": [ { "type": "Probe" } ] } ] }""")
            .Write("scenes/level01.json", """
                { "objects": [ { "name": "P1", "tag": "Player" }, { "name": "P2", "tag": "Player" },
                               { "name": "Top", "children": [ { "name": "CM top", "active": false } ] } ] }
                """)
            .Write("scenes/level02.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Nope" } ] } ] }""")
            .Write("scenes/templates/Good.json", """{ "components": [ { "type": "Probe" } ] }""")
            .Write("scenes/templates/Bad.json", """{ "components": [ { "type": "Probe", "awakes": "many" } ] }""");
        // In level01 two objects carry Player, none carries Boss, and "CM top" exists but is
        // inactive, which counts as absent because expectations look at active objects.
        var expectations = new SceneExpectations().RequireTag("Player").RequireTag("Boss").RequireName("CM top");

        Assert.False(SceneChecker.CheckAll(folder.Root, SceneFolder.Options(), expectations, out var errors));
        // The comparison is exact in text and order: scenes by build index, within level01 the
        // expectations in the order they were required, then templates. One bad file does not stop
        // the check of the next.
        Assert.Equal(
            [
                "level01.json: $.objects: scene 'level01' has 2 of the active object tagged 'Player', one expected",
                "level01.json: $.objects: scene 'level01' has no active object tagged 'Boss'",
                "level01.json: $.objects: scene 'level01' has no active object named 'CM top'",
                "level02.json: $.objects[0].components[0].type: unknown component type 'Nope'",
                "templates/Bad.json: $.components[0].awakes: expected a whole number, found the string \"many\"",
            ],
            errors.Select(e => e.Message));
    }
}
