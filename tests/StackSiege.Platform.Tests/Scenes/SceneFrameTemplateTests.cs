/*
 * Tests templates whose references start with "/" and so resolve at the root of the scene that
 * places them, not inside the template. FrameFolder writes the shared fixture, and the tests place
 * it in a scene, leave out objects it needs, add a second template with a name already taken, and
 * run SceneChecker over a copy. Several assertions compare the reported file and JSON path,
 * because an error must lead to the template that holds the bad reference rather than to the scene
 * that placed it.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

/// <summary>
/// A frame template holds what every scene shares; a scene places it, tunes its parts and lets it point at
/// the scene's own objects with "/" paths.
/// </summary>
public class SceneFrameTemplateTests
{
    /// <summary>
    /// The fixture needs three root objects in the scene: Frame's own Everything points at /Boss,
    /// the Camera's Probe at /Player, and the nested Door at /Gate. "Camera/Probe" has no leading
    /// slash and resolves inside the frame. Changing these references changes the JSON paths and
    /// missing names that the tests below expect.
    /// </summary>
    private static SceneFolder FrameFolder() => new SceneFolder()
        .Write("templates/looks/Door.json", """{ "components": [ { "type": "Probe", "target": { "object": "/Gate" } } ] }""")
        .Write("templates/frames/Frame.json", """
            { "components": [ { "type": "Everything", "speed": 1, "other": { "object": "/Boss" }, "probe": { "component": "Camera/Probe" } } ],
              "children": [
                { "name": "Camera", "position": [0, 10, -5],
                  "components": [ { "type": "Probe", "target": { "object": "/Player" }, "partner": { "component": "Camera/Probe" } } ] },
                { "name": "Edges", "children": [ { "name": "West", "position": [-30, 0, 0] }, { "name": "East", "position": [30, 0, 0] } ] },
                { "template": "Door", "name": "FrameDoor" } ] }
            """);

    [Fact]
    public void A_placed_frame_refers_to_the_scene_and_the_scene_patches_its_parts()
    {
        using var folder = FrameFolder();
        using var h = GameHarness.Create();
        // The scene's entries are merged into the frame by component type and child name, and what
        // has no match is added. "Target" needs no slash here because this reference is written in
        // the scene itself.
        folder.Loader().LoadSceneText(h.World, """
            { "objects": [
              { "name": "Player" }, { "name": "Boss" }, { "name": "Gate" }, { "name": "Target" },
              { "template": "Frame", "name": "Level",
                "components": [ { "type": "Everything", "speed": 4 } ],
                "children": [
                  { "name": "Camera", "position": [0, 20, -5], "components": [ { "type": "Probe", "target": { "object": "Target" } } ] },
                  { "name": "Edges", "children": [ { "name": "East", "position": [45, 0, 0] }, { "name": "North" } ] },
                  { "name": "Extra" } ] }
            ]}
            """, "level.json");

        var level = GameObject.Find("Level")!;
        var tuned = level.GetComponent<Everything>()!;
        Assert.Equal(4f, tuned.speed);
        Assert.Same(GameObject.Find("Boss"), tuned.other);

        var camera = GameObject.Find("Level/Camera")!;
        // One Probe, not two, shows that the scene's entry patched the template's component
        // instead of adding another.
        Assert.Single(camera.GetComponents<Probe>());
        var probe = camera.GetComponent<Probe>()!;
        Assert.Same(probe, tuned.probe);
        Assert.Same(GameObject.Find("Target"), probe.target); // the scene's patch, resolved in the scene
        Assert.Same(probe, probe.partner); // the template's own member is kept
        Assert.Equal(new Vector3(0, 20, -5), camera.Transform.Position);

        // West is not mentioned in the scene and keeps -30, while East moves from 30 to 45.
        Assert.Equal(new Vector3(-30, 0, 0), GameObject.Find("Level/Edges/West")!.Transform.Position);
        Assert.Equal(new Vector3(45, 0, 0), GameObject.Find("Level/Edges/East")!.Transform.Position);
        Assert.Equal(3, GameObject.Find("Level/Edges")!.Transform.ChildCount); // North is added
        Assert.NotNull(GameObject.Find("Level/Extra"));
        // A template nested in the frame points into the same scene.
        Assert.Same(GameObject.Find("Gate"), GameObject.Find("Level/FrameDoor")!.GetComponent<Probe>()!.target);
    }

    [Fact]
    public void Scene_paths_fail_where_there_is_no_scene_or_no_such_object()
    {
        using var folder = FrameFolder();
        using var h = GameHarness.Create();
        var loader = folder.Loader();

        // With no scene around it, the load stops at the frame's first "/" path, the one to Boss.
        var alone = Assert.Throws<SceneDataException>(() => loader.LoadTemplate(h.World, "Frame"));
        Assert.Equal(("templates/frames/Frame.json", "$.components[0].other.object"), (alone.File, alone.JsonPath));
        Assert.Contains("can only be placed in a scene file", alone.Reason);

        // Player and Gate are present, so only /Boss is left unresolved. The error names the
        // template file, although the text being loaded is level.json.
        var missing = Assert.Throws<SceneDataException>(() => loader.LoadSceneText(h.World,
            """{ "objects": [ { "name": "Player" }, { "name": "Gate" }, { "template": "Frame", "name": "Level" } ] }""", "level.json"));
        Assert.Equal("templates/frames/Frame.json", missing.File);
        Assert.Contains("no object 'Boss' at the root of the scene", missing.Reason);
        Assert.Null(GameObject.Find("Player")); // nothing of a bad file is created
    }

    [Fact]
    public void Templates_are_found_by_name_in_any_folder_and_a_name_used_twice_is_refused()
    {
        using var folder = FrameFolder();
        using var h = GameHarness.Create();
        // Names carry neither folder nor extension. Door is listed first although its folder,
        // looks, sorts after frames.
        Assert.Equal(new[] { "Door", "Frame" }, folder.Loader().TemplateNames());

        // This Door is empty and valid in itself, so the name clash is the only reason to fail.
        // The message must give both paths so that the duplicate can be found.
        folder.Write("templates/buildings/Door.json", """{ }""");
        var e = Assert.Throws<SceneDataException>(() => folder.Loader().LoadSceneText(h.World,
            """{ "objects": [ { "name": "Gate" }, { "template": "Door", "name": "D" } ] }""", "scene.json"));
        Assert.Contains("'Door' is used twice", e.Reason);
        Assert.Contains("templates/buildings/Door.json", e.Message);
        Assert.Contains("templates/looks/Door.json", e.Message);
    }

    [Fact]
    public void The_checker_reads_a_frame_template_alone_and_checks_its_scene_paths_where_it_is_placed()
    {
        using var content = new SceneFolder();
        using var frames = FrameFolder();
        // The checker is given a content root with a scenes folder below it, so each fixture keeps
        // its relative path but moves under scenes/. Reported files are relative to that folder,
        // hence no "scenes/" prefix in the expected error.
        foreach (var file in Directory.EnumerateFiles(frames.Root, "*.json", SearchOption.AllDirectories))
            content.Write("scenes/" + Path.GetRelativePath(frames.Root, file), File.ReadAllText(file));
        content.Write("scenes/build.json", """{ "scenes": [ { "index": 0, "file": "good.json" }, { "index": 1, "file": "bad.json" } ] }""")
            .Write("scenes/good.json", """{ "objects": [ { "name": "Player" }, { "name": "Boss" }, { "name": "Gate" }, { "template": "Frame", "name": "Level" } ] }""")
            .Write("scenes/bad.json", """{ "objects": [ { "name": "Boss" }, { "name": "Gate" }, { "template": "Frame", "name": "Level" } ] }""");

        // The frame holds three "/" paths, yet exactly one error is expected: none from reading
        // the template alone, none from good.json, and one from bad.json, which lacks Player.
        // Children[0] in the path is the Camera.
        Assert.False(SceneChecker.CheckAll(content.Root, SceneFolder.Options(), null, out var errors));
        var error = Assert.Single(errors);
        Assert.Equal(("templates/frames/Frame.json", "$.children[0].components[0].target.object"), (error.File, error.JsonPath));
        Assert.Contains("'Player'", error.Reason);
    }
}
