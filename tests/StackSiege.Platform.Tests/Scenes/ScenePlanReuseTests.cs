/*
 * Exercises one loader over several loads of the same field.json, each into a new GameHarness. The
 * loader is created once and outlives the worlds, since a new loader would have nothing to reuse.
 * The file is loaded twice unchanged, then rewritten with other objects, then rewritten with a
 * broken reference.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

/// <summary>A loader keeps what it made of a scene file: loading it again must still give fresh, whole objects, and the file's new text once it changed.</summary>
public class ScenePlanReuseTests
{
    [Fact]
    public void A_scene_loaded_again_builds_its_objects_afresh_and_a_rewritten_file_is_read_anew()
    {
        // The template's "." means the object it is placed on, so North and South must each target
        // themselves. North's own Probe entry adds to the template's Probe: the test reads awakes,
        // partner and target from the same component.
        using var folder = new SceneFolder()
            .Write("templates/Tower.json", """{ "components": [ { "type": "Probe", "target": { "object": "." } } ] }""")
            .Write("field.json", """
                { "objects": [
                  { "template": "Tower", "name": "North", "components": [ { "type": "Probe", "awakes": 10, "partner": { "component": "South/Probe" } } ] },
                  { "template": "Tower", "name": "South" } ] }
                """);
        var loader = folder.Loader();

        var firstRun = new List<Probe>();
        for (int load = 0; load < 2; load++)
        {
            using var h = GameHarness.Create();
            loader.LoadScene(h.World, "field.json");
            var north = GameObject.Find("North")!.GetComponent<Probe>()!;
            var south = GameObject.Find("South")!.GetComponent<Probe>()!;
            Assert.Equal(11, north.awakes); // set from the file, then one Awake: the kept plan is not a built object
            Assert.Same(south, north.partner);
            Assert.Same(north.GameObject, north.target);
            // The list is empty on the first pass, so the comparison takes effect on the second.
            foreach (var seen in firstRun)
                Assert.NotSame(seen, north);
            firstRun.Add(north);
        }

        // Same file name, new content: West starts from 3 and one Awake makes it 4, and North must
        // be gone.
        folder.Write("field.json", """{ "objects": [ { "template": "Tower", "name": "West", "components": [ { "type": "Probe", "awakes": 3 } ] } ] }""");
        using (var h = GameHarness.Create())
        {
            loader.LoadScene(h.World, "field.json");
            Assert.Null(GameObject.Find("North"));
            Assert.Equal(4, GameObject.Find("West")!.GetComponent<Probe>()!.awakes);
        }

        folder.Write("field.json", """{ "objects": [ { "name": "Bad", "components": [ { "type": "Probe", "partner": { "component": "Nowhere/Probe" } } ] } ] }""");
        // Loading the broken text twice shows that a failure is not remembered as something
        // usable; the second attempt must throw as well.
        for (int load = 0; load < 2; load++)
        {
            using var h = GameHarness.Create();
            Assert.Throws<SceneDataException>(() => loader.LoadScene(h.World, "field.json"));
            Assert.Null(GameObject.Find("Bad"));
        }
    }
}
