/*
 * Pins down how a bad scene is reported: the file, the JSON path, a fragment of the reason, and
 * for broken syntax the line and position. The theories feed one fault at a time through
 * LoadFailure, which loads the text into a fresh world with the templates from Fixtures and hands
 * back the exception. Component faults are first wrapped in a two-object scene by One, while
 * structural faults supply the whole scene text. A separate test loads failing scenes into one
 * world and steps it, to show that nothing is left behind.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

public class SceneErrorTests
{
    /// <summary>
    /// The component under test always lands on A, at "$.objects[0].components[0]", which the
    /// expected paths rely on. B holds a Probe and nothing else, so "B/Probe" would resolve while
    /// "B/Everything" and "B/Missing" cannot. With two dollar signs, single braces are literal JSON
    /// and double braces insert the argument.
    /// </summary>
    private static string One(string component) => $$"""{ "objects": [ { "name": "A", "components": [ {{component}} ] }, { "name": "B", "components": [ { "type": "Probe" } ] } ] }""";

    private static string Field(string member) => One($$"""{ "type": "Everything", {{member}} }""");

    /// <summary>
    /// A wrong element count, as in [1, 2] for v3, is reported at the field, but a wrong element,
    /// as in [1, "2", 3], at its index, "v3[1]". For "B/Everything" the field type is checked
    /// before the object is searched: a Probe field gets the type mismatch, and a Behaviour field,
    /// which could hold it, gets "has no Everything component". An unknown template is blamed on
    /// the scene, whereas a fault inside a template is reported against that template's file, with
    /// a path that starts at the template's own root.
    /// </summary>
    [Theory]
    // unknown component type, ambiguous type, the transform as a component
    [InlineData("""{ "type": "Nope" }""", "scene.json", "$.objects[0].components[0].type", "unknown component type 'Nope'")]
    [InlineData("""{ "type": "Twin" }""", "scene.json", "$.objects[0].components[0].type", "is ambiguous")]
    [InlineData("""{ "type": "Transform" }""", "scene.json", "$.objects[0].components[0].type", "\"position\"")]
    [InlineData("""{ "speed": 1 }""", "scene.json", "$.objects[0].components[0]", "needs a \"type\"")]
    // unknown and read-only fields
    [InlineData("""{ "type": "Everything", "speeed": 1 }""", "scene.json", "$.objects[0].components[0].speeed", "unknown field 'speeed' on Everything")]
    [InlineData("""{ "type": "Everything", "configs": [ { "id": "a" }, { "nope": 1 } ] }""", "scene.json", "$.objects[0].components[0].configs[1].nope", "unknown field 'nope' on Config")]
    // wrong value types
    [InlineData("""{ "type": "Everything", "speed": "fast" }""", "scene.json", "$.objects[0].components[0].speed", "expected a number, found the string \"fast\"")]
    [InlineData("""{ "type": "Everything", "count": 1.5 }""", "scene.json", "$.objects[0].components[0].count", "whole number")]
    [InlineData("""{ "type": "Everything", "small": 256 }""", "scene.json", "$.objects[0].components[0].small", "fits a Byte")]
    [InlineData("""{ "type": "Everything", "v3": [1, 2] }""", "scene.json", "$.objects[0].components[0].v3", "expected [x, y, z] (3 numbers), found an array of 2")]
    [InlineData("""{ "type": "Everything", "v3": [1, "2", 3] }""", "scene.json", "$.objects[0].components[0].v3[1]", "expected a number")]
    [InlineData("""{ "type": "Everything", "mood": "Furious" }""", "scene.json", "$.objects[0].components[0].mood", "unknown Mood name 'Furious'; expected one of Calm, Angry")]
    [InlineData("""{ "type": "Everything", "mood": 1 }""", "scene.json", "$.objects[0].components[0].mood", "expected a Mood name")]
    [InlineData("""{ "type": "Everything", "tint": "red" }""", "scene.json", "$.objects[0].components[0].tint", "#rrggbb")]
    [InlineData("""{ "type": "Everything", "flag": null }""", "scene.json", "$.objects[0].components[0].flag", "null is not a Boolean")]
    [InlineData("""{ "type": "Everything", "words": "a" }""", "scene.json", "$.objects[0].components[0].words", "expected an array of String")]
    [InlineData("""{ "type": "Everything", "other": "B" }""", "scene.json", "$.objects[0].components[0].other", "expected a reference")]
    // dangling references and references that leave the scene
    [InlineData("""{ "type": "Everything", "other": { "object": "Nowhere" } }""", "scene.json", "$.objects[0].components[0].other.object", "no object 'Nowhere'")]
    [InlineData("""{ "type": "Everything", "other": { "object": "B/Missing" } }""", "scene.json", "$.objects[0].components[0].other.object", "'B' has no child 'Missing'")]
    [InlineData("""{ "type": "Everything", "probe": { "object": "A" } }""", "scene.json", "$.objects[0].components[0].probe.object", "'A' has no Probe component")]
    [InlineData("""{ "type": "Everything", "probe": { "component": "B/Everything" } }""", "scene.json", "$.objects[0].components[0].probe.component", "a Everything cannot be put in a field of type Probe")]
    [InlineData("""{ "type": "Everything", "anyBehaviour": { "component": "B/Everything" } }""", "scene.json", "$.objects[0].components[0].anyBehaviour.component", "'B' has no Everything component")]
    [InlineData("""{ "type": "Everything", "other": { "object": "../Up" } }""", "scene.json", "$.objects[0].components[0].other.object", "points outside the scene")]
    [InlineData("""{ "type": "Everything", "other": { "object": "/A" } }""", "scene.json", "$.objects[0].components[0].other.object", "not an object path")]
    // templates
    [InlineData("""{ "type": "Everything", "prefab": { "template": "Ghost" } }""", "scene.json", "$.objects[0].components[0].prefab.template", "unknown template 'Ghost'")]
    [InlineData("""{ "type": "Everything", "prefab": { "template": "../build" } }""", "scene.json", "$.objects[0].components[0].prefab.template", "not a template name")]
    [InlineData("""{ "type": "Everything", "prefabProbe": { "template": "Plain" } }""", "scene.json", "$.objects[0].components[0].prefabProbe.template", "has no Probe component")]
    [InlineData("""{ "type": "Everything", "prefab": { "template": "Broken" } }""", "templates/Broken.json", "$.components[0].speed", "expected a number")]
    [InlineData("""{ "type": "Everything", "prefab": { "template": "Escaping" } }""", "templates/Escaping.json", "$.components[0].other.object", "points outside the template")]
    [InlineData("""{ "type": "Everything", "prefab": { "template": "Lost" } }""", "templates/Lost.json", "$.components[0].other.object", "no object 'Elsewhere' in the template")]
    // settings
    [InlineData("""{ "type": "Everything", "secret": { "setting": "Gm:Missing" } }""", "scene.json", "$.objects[0].components[0].secret.setting", "setting 'Gm:Missing' is not set")]
    [InlineData("""{ "type": "Everything", "secret": { "setting": "Gm:SecretKey", "default": "x" } }""", "scene.json", "$.objects[0].components[0].secret.default", "unknown member 'default'")]
    public void Each_kind_of_bad_value_is_reported_with_its_file_and_path(string component, string file, string path, string reason)
    {
        var e = LoadFailure(One(component));
        Assert.Equal((file, path), (e.File, e.JsonPath));
        Assert.Contains(reason, e.Reason);
        // The message must also carry the file and path in the form "file: path: ", so that a log
        // line alone is enough to find the fault.
        Assert.Contains($"{file}: {path}: ", e.Message);
    }

    /// <summary>
    /// Here the fault lies around the components: object members, nesting, or the top level. A
    /// missing name is reported at the object, a repeated one at the member. In the "Plain" case
    /// the template is valid and the bad speed is in the scene's own override, so the scene file is
    /// blamed, not the template.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "postion": [0, 0, 0] } ] }""", "$.objects[0].postion", "unknown member 'postion'")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [0, 0] } ] }""", "$.objects[0].position", "expected [x, y, z]")]
    [InlineData("""{ "objects": [ { "name": "A", "active": "yes" } ] }""", "$.objects[0].active", "expected true or false")]
    [InlineData("""{ "objects": [ { "name": "A/B" } ] }""", "$.objects[0].name", "contains '/'")]
    [InlineData("""{ "objects": [ { "tag": "Player" } ] }""", "$.objects[0]", "needs a \"name\"")]
    [InlineData("""{ "objects": [ { "name": "A", "name": "B" } ] }""", "$.objects[0].name", "appears twice")]
    [InlineData("""{ "objects": [ { "name": "A" }, { "template": "Ghost" } ] }""", "$.objects[1].template", "unknown template 'Ghost'")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "name": "C", "components": [ { "type": "Nope" } ] } ] } ] }""", "$.objects[0].children[0].components[0].type", "unknown component type")]
    [InlineData("""{ "objects": [ { "template": "Plain", "components": [ { "type": "Everything", "speed": true } ] } ] }""", "$.objects[0].components[0].speed", "expected a number")]
    [InlineData("""{ "objects": {} }""", "$.objects", "expected an array")]
    [InlineData("""{ "things": [] }""", "$.things", "unknown member 'things'")]
    [InlineData("""[]""", "$", "a scene is an object")]
    public void Each_kind_of_bad_structure_is_reported_with_its_path(string json, string path, string reason)
    {
        var e = LoadFailure(json);
        Assert.Equal(("scene.json", path), (e.File, e.JsonPath));
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Invalid_JSON_is_reported_with_its_line_and_position()
    {
        // The fault is the second comma on the third line. Counting from 1, two spaces, the brace,
        // a space and the name member with its value fill columns 1 to 15, the first comma is
        // column 16 and the extra one column 17. Editing the spacing of this text changes the
        // expected position.
        var e = LoadFailure("{ \"objects\": [\n  { \"name\": \"A\" },\n  { \"name\": \"B\",, }\n] }");
        Assert.Equal("scene.json", e.File);
        Assert.Equal(3, e.Line);
        Assert.Equal(17, e.Position);
        Assert.StartsWith("invalid JSON", e.Reason);
        Assert.Contains("line 3, position 17", e.Message);
    }

    [Fact]
    public void A_failing_scene_creates_nothing_and_calls_nothing()
    {
        using var folder = Fixtures();
        using var h = GameHarness.Create();
        var loader = folder.Loader();
        // Both failing loads share this world, so the count taken beforehand is the baseline for
        // what they may leave behind. Good comes first in each scene, so it would survive if
        // objects were kept as soon as they were built.
        var before = h.World.ObjectCount;

        // Fails while checking values: nothing is created at all.
        Assert.Throws<SceneDataException>(() => loader.LoadSceneText(h.World, """
            { "objects": [ { "name": "Good", "components": [ { "type": "Probe" } ] },
                           { "name": "Bad", "components": [ { "type": "Everything", "speed": "x" } ] } ] }
            """, "scene.json"));
        // Fails while setting a property after the objects exist: they are taken back before any callback.
        var e = Assert.Throws<SceneDataException>(() => loader.LoadSceneText(h.World, """
            { "objects": [ { "name": "Good", "components": [ { "type": "Probe" } ] },
                           { "name": "Bad", "components": [ { "type": "Picky", "radius": -1 } ] } ] }
            """, "scene.json"));
        // -1 is a proper number and passes the value check; it is Picky's setter that throws
        // ArgumentOutOfRangeException. The loader has to turn that into a SceneDataException with
        // the JSON path and keep the setter's text in the reason.
        Assert.Equal("$.objects[1].components[0].radius", e.JsonPath);
        Assert.Contains("cannot be negative", e.Reason);

        // Stepping gives any object or callback still queued a chance to show itself. Without it,
        // a Probe waiting for its Start or a delayed log line could go unnoticed.
        h.Step(2);
        Assert.Equal(before, h.World.ObjectCount);
        Assert.Null(GameObject.Find("Good"));
        Assert.Empty(EngineObject.FindObjectsOfType<Probe>());
        Assert.Empty(h.Log.Lines);
    }

    /// <summary>
    /// Plain is valid and has an Everything but no Probe, which the prefabProbe case needs. The
    /// other three each hold one fault: a wrong value type, a reference that climbs out of the
    /// template, and one to an object the template lacks. They do harm just when a scene names
    /// them, so the remaining cases can share this folder.
    /// </summary>
    private static SceneFolder Fixtures() => new SceneFolder()
        .Write("templates/Plain.json", """{ "components": [ { "type": "Everything" } ] }""")
        .Write("templates/Broken.json", """{ "components": [ { "type": "Everything", "speed": "fast" } ] }""")
        .Write("templates/Escaping.json", """{ "components": [ { "type": "Everything", "other": { "object": "../B" } } ] }""")
        .Write("templates/Lost.json", """{ "components": [ { "type": "Everything", "other": { "object": "Elsewhere" } } ] }""");

    /// <summary>
    /// The settings lookup answers for "Gm:SecretKey" alone and gives null for other keys, which is
    /// what makes "Gm:Missing" count as not set. The object count is checked here, so each case
    /// that uses this helper also proves that its failed load left the world empty.
    /// </summary>
    private static SceneDataException LoadFailure(string json)
    {
        using var folder = Fixtures();
        using var h = GameHarness.Create();
        var e = Assert.Throws<SceneDataException>(() =>
            folder.Loader(key => key == "Gm:SecretKey" ? "k" : null).LoadSceneText(h.World, json, "scene.json"));
        Assert.Equal(0, h.World.ObjectCount);
        return e;
    }
}
