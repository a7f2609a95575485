/*
 * Checks templates: JSON scene parts that scenes and code copy. Each test writes template files
 * into a temporary folder, builds a harness whose world is current, then loads through the
 * folder's loader and inspects live objects. The thread running through them is identity: a
 * reference inside a template must end at the matching object of the same copy, never at the
 * template or a sibling copy. Awake and Start counters on the probes show which objects have
 * really come to life.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

public class SceneTemplateTests
{
    /// <summary>
    /// The root's Probe points down at Door and at Door's Probe, while Door's own Probe points up
    /// through "." at the root. A copy that kept one reference to another copy would therefore show
    /// up in either direction.
    /// </summary>
    private static SceneFolder BarracksFolder() => new SceneFolder()
        .Write("templates/Barracks.json", """
            { "tag": "Building",
              "components": [ { "type": "Probe", "target": { "object": "Door" }, "partner": { "component": "Door/Probe" } } ],
              "children": [
                { "name": "Door", "position": [0, 0, 1], "components": [ { "type": "Probe", "target": { "object": "." } } ] } ] }
            """);

    [Fact]
    public void Scene_copies_of_a_template_take_overrides_and_refer_into_themselves()
    {
        using var folder = BarracksFolder();
        using var h = GameHarness.Create();
        // West patches the template's Probe, adds an Everything and a Flag child, and refers to
        // East/Door, which stands later in the same text. The reference can thus resolve only once
        // both objects exist.
        folder.Loader().LoadSceneText(h.World, """
            { "objects": [
              { "template": "Barracks", "name": "West", "position": [10, 0, 0], "tag": "Left",
                "components": [ { "type": "Probe", "awakes": 100 }, { "type": "Everything", "speed": 9, "other": { "object": "East/Door" } } ],
                "children": [ { "name": "Flag" } ] },
              { "template": "Barracks", "name": "East", "active": false }
            ]}
            """, "scene.json");

        var west = GameObject.Find("West")!;
        var westDoor = GameObject.Find("West/Door")!;
        var westProbe = west.GetComponent<Probe>()!;
        Assert.Equal(("Left", new Vector3(10, 0, 0)), (west.Tag, west.Transform.Position));
        Assert.Equal(101, westProbe.awakes); // patched, then Awake ran once
        Assert.Same(westDoor, westProbe.target);
        Assert.Same(westDoor.GetComponent<Probe>(), westProbe.partner);
        Assert.Same(west, westDoor.GetComponent<Probe>()!.target); // "." is the copy's root
        Assert.Equal(9f, west.GetComponent<Everything>()!.speed);
        Assert.NotNull(GameObject.Find("West/Flag"));
        // West's position plus Door's own offset: (10, 0, 0) + (0, 0, 1), as West is neither
        // turned nor scaled.
        Assert.Equal(new Vector3(10, 0, 1), westDoor.Transform.Position);

        Assert.Null(GameObject.Find("East")); // inactive
        // Find passes over inactive objects, so East is reached through the reference West holds
        // and then up to the parent.
        var eastDoor = (GameObject)west.GetComponent<Everything>()!.other!;
        Assert.NotSame(westDoor, eastDoor);
        Assert.Equal("Door", eastDoor.Name);
        var east = eastDoor.Transform.Parent!.GameObject;
        Assert.Equal(("East", "Building", false), (east.Name, east.Tag, east.ActiveSelf));
        Assert.Same(east, eastDoor.GetComponent<Probe>()!.target);
        Assert.Equal(0, east.GetComponent<Probe>()!.awakes); // inactive objects are not created yet
    }

    [Fact]
    public void Run_time_copies_of_a_template_field_are_deep_and_get_their_callbacks()
    {
        using var folder = BarracksFolder();
        using var h = GameHarness.Create();
        folder.Loader().LoadSceneText(h.World, """
            { "objects": [ { "name": "Spawner", "components": [ { "type": "Everything",
                "prefab": { "template": "Barracks" }, "prefabProbe": { "template": "Barracks" } } ] } ] }
            """, "scene.json");
        var spawner = GameObject.Find("Spawner")!.GetComponent<Everything>()!;
        var template = spawner.prefab!;
        // The template is a cached object owned by the world, and both fields share it: one holds
        // the object, the other the Probe on it. Its zero awakes show that loading it runs no
        // callbacks.
        Assert.True(template.IsTemplate);
        Assert.Same(h.World.Templates.Get("Barracks"), template);
        Assert.Same(template.GetComponent<Probe>(), spawner.prefabProbe);
        Assert.Equal(0, spawner.prefabProbe!.awakes);

        var copy = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var probe = copy.GetComponent<Probe>()!;
        Assert.Equal(1, probe.awakes);
        Assert.Same(copy.Transform.GetChild(0).GameObject, probe.target);
        Assert.NotSame(template.Transform.GetChild(0).GameObject, probe.target);
        // Instantiate has already run Awake, but Start waits for the next frame. The template's
        // own count must stay at 0 through that frame.
        h.Step();
        Assert.Equal((1, 1), (probe.starts, probe.target!.GetComponent<Probe>()!.starts));
        Assert.Equal(0, spawner.prefabProbe.starts);
    }

    [Fact]
    public void Templates_nest_and_a_template_that_contains_itself_is_refused()
    {
        using var folder = BarracksFolder()
            .Write("templates/Camp.json", """{ "children": [ { "template": "Barracks", "name": "Hut" } ] }""")
            .Write("templates/Loop.json", """{ "children": [ { "name": "Inner", "children": [ { "template": "Loop" } ] } ] }""");
        using var h = GameHarness.Create();
        var loader = folder.Loader();
        var camp = loader.LoadTemplate(h.World, "Camp");
        Assert.Equal("Camp", camp.Name);
        var hut = camp.Transform.Find("Hut")!.GameObject;
        Assert.Same(hut.Transform.Find("Door")!.GameObject, hut.GetComponent<Probe>()!.target);

        var copy = EngineObject.Instantiate(camp);
        var copiedHut = copy.Transform.Find("Hut")!.GameObject;
        // Copying the camp must redirect references two levels down, inside the nested Hut, and
        // not just those at its root.
        Assert.Same(copiedHut.Transform.Find("Door")!.GameObject, copiedHut.GetComponent<Probe>()!.target);

        var e = Assert.Throws<Platform.Scenes.SceneDataException>(() => loader.LoadTemplate(h.World, "Loop"));
        // The path names the place that closes the loop: children[0] is Inner, and its children[0]
        // asks for Loop again.
        Assert.Equal(("templates/Loop.json", "$.children[0].children[0].template"), (e.File, e.JsonPath));
        Assert.Contains("contains itself", e.Reason);
    }
}
