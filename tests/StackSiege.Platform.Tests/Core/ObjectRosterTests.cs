/*
 * Checks that ObjectRoster, which components join and leave by themselves, gives the same objects
 * in the same order as the engine's query by type. One long scenario adds, hides, shows and
 * destroys objects, and calls Same after each change to compare the full lists and the first hit.
 */
using StackSiege.Platform.Core;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Core;

public class ObjectRosterTests
{
    private sealed class Counted : Behaviour
    {
        /// <summary>
        /// Membership runs from Awake to OnDestroy, not from enable to disable, so a deactivated
        /// component stays entered and CopyLive has to leave it out.
        /// </summary>
        protected override void Awake() => ObjectRoster<Counted>.Of(World).Add(this);

        protected override void OnDestroy() => ObjectRoster<Counted>.Of(World).Remove(this);
    }

    private static List<Counted> Live(World world)
    {
        var live = new List<Counted>();
        ObjectRoster<Counted>.Of(world).CopyLive(live);
        return live;
    }

    [Fact]
    public void The_roster_finds_what_a_query_by_type_finds_in_the_same_order_through_a_life_of_changes()
    {
        using var h = GameHarness.Create();
        var template = new GameObject("Template");
        template.AddComponent<Counted>();
        var first = new GameObject("First");
        var hidden = new GameObject("Hidden");
        hidden.SetActive(false);
        // Added while its object is inactive, so Awake, and with it the entry, waits for the
        // activation further down; the roster must still list it where the query does.
        hidden.AddComponent<Counted>();
        var copies = Enumerable.Range(0, 4).Select(_ => EngineObject.Instantiate(template)).ToList();
        // Added later to the oldest object: a query lists it second, after the template and before the copies.
        var late = first.AddComponent<Counted>();
        var second = first.AddComponent<Counted>();
        var child = new GameObject("Child", copies[0].Transform).AddComponent<Counted>();

        void Same()
        {
            Assert.Equal(EngineObject.FindObjectsOfType<Counted>(), Live(h.World));
            Assert.Same(EngineObject.FindObjectOfType<Counted>(), ObjectRoster<Counted>.Of(h.World).FirstLive());
        }

        Same();
        Assert.Same(late, Live(h.World)[1]);
        Assert.Same(second, Live(h.World)[2]);

        copies[1].SetActive(false);
        copies[0].SetActive(false);
        Same();
        // Hides the oldest entries, so FirstLive has to look past them.
        template.SetActive(false);
        first.SetActive(false);
        Same();
        first.SetActive(true);
        hidden.SetActive(true);
        copies[0].SetActive(true);
        Same();

        // Asked to go during the frame: still found until the frame ends, then gone from both.
        EngineObject.Destroy(copies[2]);
        EngineObject.Destroy(second);
        Same();
        h.Step();
        Same();
        Assert.DoesNotContain(second, Live(h.World));
        Assert.Contains(child, Live(h.World));

        // The child hangs below this copy and goes with it, though no one asks for it by name.
        EngineObject.Destroy(copies[0]);
        h.Step();
        Same();
        Assert.DoesNotContain(child, Live(h.World));
        // The template, late, hidden and the copies 1 (inactive, still entered) and 3.
        Assert.Equal(5, ObjectRoster<Counted>.Of(h.World).Count);
    }
}
