/*
 * Checks how a singleton component picks its one instance, using TestSingleton objects spawned in
 * a headless world. An object can be adopted in two ways, by its own creation step or by an
 * earlier read of Instance, and the tests count awakenings to show that the hook runs once either
 * way. The last test reads the labels the world drew in the latest frame.
 */
using StackSiege.Platform.Core;

namespace StackSiege.Sdk.Tests.Utils;

public sealed class SingletonBehaviourTests : IDisposable
{
    private readonly GmTestContext _gm = new();

    public void Dispose() => _gm.Dispose();

    [Fact]
    public void The_first_object_is_adopted_once_and_a_later_duplicate_destroys_itself_unawakened()
    {
        var first = _gm.Harness.Spawn<TestSingleton>("Controller");
        var second = _gm.Harness.Spawn<TestSingleton>("Controller (2)");
        _gm.Step();

        Assert.Same(first, TestSingleton.Instance);
        Assert.Equal(1, first.AwakeCount);
        Assert.Equal(0, second.AwakeCount);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Reading_the_instance_before_the_objects_own_creation_step_runs_the_hook_only_once()
    {
        TestSingleton? seen = null;
        // The setup callback runs before Awake, so this read adopts the object early; its own
        // Awake afterwards must not run the hook again.
        var controller = _gm.Harness.Spawn<TestSingleton>("Controller", _ => seen = TestSingleton.Instance);
        _gm.Step();

        Assert.Same(controller, seen);
        Assert.Equal(1, controller.AwakeCount);
        Assert.False(controller.GameObject.IsDestroyed);
    }

    [Fact]
    public void Without_an_instance_the_platform_log_says_which_type_is_missing()
    {
        Assert.Null(TestSingleton.Instance);

        Assert.Equal(["An instance of StackSiege.Sdk.Tests.Utils.TestSingleton is needed in the scene, but there is none."], _gm.Log.Errors);
    }

    [Fact]
    public void A_destroyed_instance_is_replaced_by_the_next_one_found()
    {
        var first = _gm.Harness.Spawn<TestSingleton>("First");
        // The step after Destroy lets the removal be carried out before the next object is
        // spawned.
        EngineObject.Destroy(first.GameObject);
        _gm.Step();
        var next = _gm.Harness.Spawn<TestSingleton>("Next");

        Assert.Same(next, TestSingleton.Instance);
        Assert.Equal(1, next.AwakeCount);
    }

    [Fact]
    public void The_debug_label_is_white_text_in_a_two_pixel_black_ring_near_the_bottom_left()
    {
        var controller = _gm.Harness.Spawn<TestSingleton>("Controller", c => c.ShowLabel = true);
        _gm.Step();

        var labels = _gm.Harness.World.Labels;
        var top = Screen.Height - 130f;
        var expectedOutline = new List<(float X, float Y)>();
        // The side columns take all five offsets from -2 to 2, corners included, so the rows below
        // need just -1 to 1. That makes 10 + 6 = 16 outline labels, listed in drawing order
        // because they are compared by index.
        for (int j = -2; j <= 2; j++)
        {
            expectedOutline.Add((35 - 2, top + j));
            expectedOutline.Add((35 + 2, top + j));
        }
        for (int i = -1; i <= 1; i++)
        {
            expectedOutline.Add((35 + i, top - 2));
            expectedOutline.Add((35 + i, top + 2));
        }

        Assert.Equal(expectedOutline.Count + 1, labels.Count);
        for (int k = 0; k < expectedOutline.Count; k++)
        {
            Assert.Equal(new Rect(expectedOutline[k].X, expectedOutline[k].Y, 300, 80), labels[k].Rect);
            Assert.Equal(Color.Black, labels[k].Style.TextColor);
        }
        // The white text comes last, as label 17, so it lies on top of the ring.
        var text = labels[^1];
        Assert.Equal(new Rect(35, top, 300, 80), text.Rect);
        Assert.Equal(Color.White, text.Style.TextColor);
        foreach (var label in labels)
        {
            Assert.Equal("Zorvat Debug", label.Text);
            Assert.Equal(24, label.Style.FontSize);
        }

        // With the flag off, one more frame must leave no labels from the frame before.
        controller.ShowLabel = false;
        _gm.Step();
        Assert.Empty(_gm.Harness.World.Labels);
    }
}
