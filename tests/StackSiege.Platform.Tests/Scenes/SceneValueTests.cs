/*
 * Checks how values in scene JSON reach the fields and properties of components. Most tests load a
 * small scene text into a fresh harness world, find the component by object name and compare its
 * members; the failure tests look at the JSON path and text of the exception. Covered are plain
 * values, vectors, colours, references to objects and components, values looked up in settings,
 * and custom types built by registered converters.
 */
using System.Numerics;
using StackSiege.Platform.Core;
using StackSiege.Platform.Scenes;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Scenes;

public class SceneValueTests
{
    /// <summary>
    /// With two dollar signs only the doubled braces are filled in, so single braces stay plain
    /// JSON. Object B, its Probe and its child C are there as targets for the reference rows.
    /// </summary>
    private static string Scene(string members) =>
        $$"""
        { "objects": [
          { "name": "A", "components": [ { "type": "Everything", {{members}} } ] },
          { "name": "B", "tag": "Enemy", "components": [ { "type": "Probe" } ], "children": [ { "name": "C" } ] }
        ]}
        """;

    /// <summary>
    /// Each row pairs a JSON member with a check on the loaded component. Three numbers for a
    /// rotation are Euler degrees and four are a quaternion; the Euler row compares by dot product
    /// to allow for rounding. In "#00ff0080" the last pair is alpha, 0x80 = 128, so 128/255.
    /// Members left out of a nested object keep their defaults: config x gives no count and is
    /// expected to have 3, and single gives only a weight and is expected to have count 7.
    /// </summary>
    public static TheoryData<string, Func<Everything, bool>> Values => new()
    {
        { "\"count\": 42", e => e.count == 42 },
        { "\"big\": 9000000000", e => e.big == 9_000_000_000 },
        { "\"small\": 255", e => e.small == 255 },
        { "\"speed\": 15.5", e => e.speed == 15.5f },
        { "\"precise\": 0.125", e => e.precise == 0.125 },
        { "\"flag\": true", e => e.flag },
        { "\"label\": \"Hello\"", e => e.label == "Hello" },
        { "\"label\": null", e => e.label is null },
        { "\"letter\": \"x\"", e => e.letter == 'x' },
        { "\"mood\": \"Angry\"", e => e.mood == Mood.Angry },
        { "\"v2\": [1, 2]", e => e.v2 == new Vector2(1, 2) },
        { "\"v3\": [1, 2, 3]", e => e.v3 == new Vector3(1, 2, 3) },
        { "\"v4\": [1, 2, 3, 4]", e => e.v4 == new Vector4(1, 2, 3, 4) },
        { "\"turn\": [0, 90, 0]", e => Quaternion.Dot(e.turn, Mathf.Euler(0, 90, 0)) > 0.9999f },
        { "\"turn\": [0, 0, 0, 1]", e => e.turn == Quaternion.Identity },
        { "\"tint\": \"#ff0000\"", e => e.tint == Color.Red },
        { "\"tint\": \"#00ff0080\"", e => e.tint.G == 1f && MathF.Abs(e.tint.A - 128 / 255f) < 1e-6f },
        { "\"maybe\": 3", e => e.maybe == 3f },
        { "\"numbers\": [3, 1, 2]", e => e.numbers is [3, 1, 2] },
        { "\"words\": [\"a\", \"b\"]", e => e.words is ["a", "b"] },
        { "\"configs\": [ { \"id\": \"x\" }, { \"id\": \"y\", \"count\": 9, \"weight\": 0.5 } ]",
            e => e.configs is [{ id: "x", count: 3 }, { id: "y", count: 9, weight: 0.5f }] },
        { "\"single\": { \"weight\": 2 }", e => e.single is { count: 7, weight: 2f } },
        { "\"hidden\": 11", e => e.Hidden == 11 },
        { "\"baseSpeed\": 4", e => e.BaseSpeed == 4f },
        { "\"enabled\": false", e => !e.Enabled },
        { "\"other\": { \"object\": \"B/C\" }", e => e.other == GameObject.Find("B/C") },
        { "\"otherTransform\": { \"object\": \"B\" }", e => e.otherTransform == GameObject.Find("B")!.Transform },
        { "\"probe\": { \"object\": \"B\" }", e => e.probe == GameObject.Find("B")!.GetComponent<Probe>() },
        { "\"probe\": { \"component\": \"B/Probe\" }", e => e.probe == GameObject.Find("B")!.GetComponent<Probe>() },
        { "\"anyBehaviour\": { \"object\": \"B\", \"component\": \"Probe\" }", e => e.anyBehaviour == GameObject.Find("B")!.GetComponent<Probe>() },
        { "\"anyBehaviour\": { \"component\": \"A/Everything\" }", e => e.anyBehaviour == e },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_kind_of_value_sets_its_field(string members, Func<Everything, bool> check)
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        folder.Loader().LoadSceneText(h.World, Scene(members), "scene.json");
        var everything = GameObject.Find("A")!.GetComponent<Everything>()!;
        // The check must run while the harness is alive, since the reference rows call
        // GameObject.Find themselves. Passing the JSON as the message names the failing row.
        Assert.True(check(everything), members);
    }

    [Fact]
    public void Objects_get_their_placement_tag_activity_and_hierarchy_and_behaviours_see_scene_values_in_Awake()
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        var roots = folder.Loader().LoadSceneText(h.World, """
            { "objects": [
              { "name": "Player", "tag": "Player", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
                "components": [ { "type": "Everything", "speed": 15 } ],
                "children": [ { "name": "Model", "position": [0, 1, 0], "active": false } ] }
            ]}
            """, "scene.json");

        var player = Assert.Single(roots);
        Assert.Equal("Player", player.Tag);
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);
        // A turn of 90 degrees about Y takes forward from +Z to +X; the distance check allows for
        // rounding in the rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, player.Transform.Forward) < 1e-5f);
        // Awake recorded the speed it saw, so 15 proves that values are set before the callback
        // runs and not after it.
        Assert.Equal(15f, player.GetComponent<Everything>()!.SpeedSeenInAwake);
        var model = player.Transform.GetChild(0).GameObject;
        Assert.Equal("Model", model.Name);
        Assert.False(model.ActiveSelf);
        // Model is inactive, so Find gives null even for its full path, and the test has to go
        // through GetChild to reach it.
        Assert.Null(GameObject.Find("Player/Model"));
        // The child's offset (0, 1, 0) is doubled by the parent's scale and unchanged by a turn
        // about Y, so the height is 2 + 1 * 2 = 4.
        Assert.True(Vector3.Distance(new Vector3(1, 4, 3), model.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void Engine_components_are_tuned_through_their_properties()
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        // The JSON name "radius" has to find the property Radius, so matching goes beyond public
        // fields and the first letter's case may differ.
        folder.Loader().LoadSceneText(h.World, """{ "objects": [ { "name": "P", "components": [ { "type": "Picky", "radius": 0.5 } ] } ] }""", "scene.json");
        Assert.Equal(0.5f, GameObject.Find("P")!.GetComponent<Picky>()!.Radius);
    }

    [Fact]
    public void Setting_values_come_from_the_lookup_and_are_converted()
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        var settings = new Dictionary<string, string> { ["Gm:SecretKey"] = "s3cr3t", ["Net:Port"] = "8080" };
        // The scene holds only the keys; the lookup supplies the text when the scene is loaded. A
        // string field takes it as it is, while the int field needs "8080" parsed into 8080.
        folder.Loader(key => settings.GetValueOrDefault(key)).LoadSceneText(h.World,
            Scene("\"secret\": { \"setting\": \"Gm:SecretKey\" }, \"port\": { \"setting\": \"Net:Port\" }"), "scene.json");
        var everything = GameObject.Find("A")!.GetComponent<Everything>()!;
        Assert.Equal("s3cr3t", everything.secret);
        Assert.Equal(8080, everything.port);
    }

    [Fact]
    public void A_setting_that_does_not_convert_is_reported_without_its_value()
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        // This lookup answers any key with text that is no number, so converting it for the int
        // port fails. The error may name the key and the JSON path, but must not carry the
        // looked-up text, which could be a secret that ends up in a log.
        var e = Assert.Throws<SceneDataException>(() => folder.Loader(_ => "hunter2-secret").LoadSceneText(h.World,
            Scene("\"port\": { \"setting\": \"Gm:SecretKey\" }"), "scene.json"));
        Assert.Equal("$.objects[0].components[0].port.setting", e.JsonPath);
        Assert.Contains("Gm:SecretKey", e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }

    /// <summary>
    /// A type the loader has no knowledge of, with no parameterless constructor, so it can be made
    /// only by a converter.
    /// </summary>
    private sealed class FakeClip
    {
        public FakeClip(string name, float length) => (Name, Length) = (name, length);

        public string Name { get; }

        public float Length { get; }
    }

    private sealed class Clipped : Behaviour
    {
        /// <summary>
        /// The loader fills these by name; the list shows that a converter for one type also serves
        /// the elements of a list of it.
        /// </summary>
        public FakeClip? strike = null;
        public List<FakeClip>? clips = null;
    }

    [Fact]
    public void Clip_values_go_through_a_registered_converter_with_precise_errors()
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        var options = SceneFolder.Options();
        // Runs once for each clip value. The context knows where in the file the value stands,
        // which lets the Require calls report an exact path without the converter building one.
        options.Converters.Register<FakeClip>((value, context) =>
        {
            context.RequireOnly(value, "clip", "length");
            return new FakeClip(context.RequireString(value, "clip"), context.RequireSingle(value, "length"));
        });
        var loader = new SceneLoader(folder.Root, options);
        loader.LoadSceneText(h.World, """
            { "objects": [ { "name": "K", "components": [ { "type": "Clipped",
              "strike": { "clip": "Chop", "length": 1.0 }, "clips": [ { "clip": "Run", "length": 0.5 } ] } ] } ] }
            """, "scene.json");
        var clipped = GameObject.Find("K")!.GetComponent<Clipped>()!;
        Assert.Equal(("Chop", 1f), (clipped.strike!.Name, clipped.strike.Length));
        Assert.Equal("Run", Assert.Single(clipped.clips!).Name);

        // The length is text where a number is needed. The path must go down to clips[0].length,
        // not stop at the component or the list.
        var e = Assert.Throws<SceneDataException>(() => loader.LoadSceneText(h.World, """
            { "objects": [ { "name": "K2", "components": [ { "type": "Clipped", "clips": [ { "clip": "Run", "length": "long" } ] } ] } ] }
            """, "scene.json"));
        Assert.Equal("$.objects[0].components[0].clips[0].length", e.JsonPath);

        // This loader comes from the folder with its own options, so the registration made above
        // does not reach it and the same kind of value is refused.
        var unregistered = Assert.Throws<SceneDataException>(() => folder.Loader().LoadSceneText(h.World, """
            { "objects": [ { "name": "K3", "components": [ { "type": "Clipped", "strike": { "clip": "Chop", "length": 1 } } ] } ] }
            """, "scene.json"));
        Assert.Contains("no converter is registered for FakeClip", unregistered.Reason);
    }

    private sealed class Animated : Behaviour
    {
        public StackSiege.Platform.Animation.AnimationClip? chop = null;
    }

    [Fact]
    public void Engine_animation_clips_load_without_registering_anything()
    {
        using var folder = new SceneFolder();
        using var h = GameHarness.Create();
        // The same JSON shape as the fake clip, but for the platform's own AnimationClip, which
        // the loader has to handle with the folder's standard options.
        folder.Loader().LoadSceneText(h.World, """
            { "objects": [ { "name": "A", "components": [ { "type": "Animated", "chop": { "clip": "Chop", "length": 0.8 } } ] } ] }
            """, "scene.json");

        var clip = GameObject.Find("A")!.GetComponent<Animated>()!.chop!;
        Assert.Equal(("Chop", 0.8f), (clip.Name, clip.Length));
    }
}
