/*
 * Checks a loaded level without playing it and adds each fault found to the caller's list. One
 * pass counts barracks and gates for the guide. The other builds a navigation grid from the
 * scene's colliders and tests walks from the player's start, then opens the gates in the scene
 * itself and builds a second grid for the areas past the bridge. That order matters: opening the
 * gates changes which objects are active, and the scene keeps that state when the check returns.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Flow;

/// <summary>
/// What a level must hold to be played through: a guide only beside one barracks and one gate, and ground that
/// lets the player walk from the start to every site, the market and the gate, and - once the bridge is up - to
/// the boss area and the end area, while the river keeps the boss area out of reach until then.
/// </summary>
public sealed class LevelContentRule : ISceneContentRule
{
    // A point counts as on the ground when walkable ground lies this close (zones and markers stand next to solids).
    private const float Near = 1.5f;

    public void Check(SceneContent scene, List<SceneDataException> found)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(found);
        CheckGuide(scene, found);
        CheckWalks(scene, found);
    }

    private static void CheckGuide(SceneContent scene, List<SceneDataException> found)
    {
        // Only a building that trains swordsmen counts as a barracks here; an archery is left out.
        int barracks = 0, gates = 0;
        foreach (var (component, _, _) in scene.Components)
        {
            if (!IsActive(component))
                continue;
            if (component is BuildingController { soldierType: SoldierManager.SoldierType.Swordsman })
                barracks++;
            else if (component is Gate)
                gates++;
        }
        // Other counts, zero included, are a fault only where an active guide exists: a level with
        // two gates and no Tutorial passes.
        if (barracks == 1 && gates == 1)
            return;
        foreach (var (component, _, _) in scene.Components)
        {
            if (component is Tutorial && IsActive(component))
            {
                found.Add(scene.ErrorAt(component.GameObject,
                    $"the guide '{component.GameObject.Name}' needs one barracks and one gate; the scene has {barracks} barracks and {gates} gate(s)"));
            }
        }
    }

    private static void CheckWalks(SceneContent scene, List<SceneDataException> found)
    {
        var player = FindTagged(scene, Tags.Player);
        if (player is null)
            return; // the tag check reports it

        // Must be built before OpenGates runs, while the bridge and the barrier still stand as the
        // level starts with them.
        var closed = BuildGrid(scene);
        // From here on, start is the walkable point nearest the player, not the player's own
        // position, and every connection is asked from it.
        if (!OnGround(closed, player.Transform.Position, out var start))
        {
            found.Add(scene.ErrorAt(player, $"the player's start at {Show(player.Transform.Position)} is not on walkable ground"));
            return;
        }

        // Before the bridge: the sites, the market and the gate are reached; the boss area is not.
        foreach (var (component, _, _) in scene.Components)
        {
            if (!IsActive(component))
                continue;
            switch (component)
            {
                case BuildingController building:
                    var kind = building.soldierType == SoldierManager.SoldierType.Archer ? "archery" : "barracks";
                    Reach(scene, closed, start, building.GameObject, building.spawnArea, $"the {kind} '{building.GameObject.Name}'", found);
                    // Each spawn point is tested by itself, so one bad point is named by its
                    // number, counted from 1.
                    for (int i = 0; i < building.unitSpawnPlaceholders.Length; i++)
                        Reach(scene, closed, start, building.GameObject, building.unitSpawnPlaceholders[i],
                            $"spawn point {i + 1} of the {kind} '{building.GameObject.Name}'", found);
                    break;
                case WindMill windmill:
                    Reach(scene, closed, start, windmill.GameObject, windmill.center, $"the windmill '{windmill.GameObject.Name}'", found);
                    Reach(scene, closed, start, windmill.GameObject, windmill.charPos,
                        $"the place the windmill '{windmill.GameObject.Name}' puts the player", found);
                    break;
                case Gate gate:
                    Reach(scene, closed, start, gate.GameObject, gate.GameObject, $"the gate '{gate.GameObject.Name}'", found);
                    break;
            }
        }
        foreach (var market in AllTagged(scene, Tags.Market))
            Reach(scene, closed, start, market, market, $"the market '{market.Name}'", found);
        foreach (var area in AllTagged(scene, Tags.BossArea))
        {
            // The reverse of Reach: here a connection is the fault. An area with no ground near it
            // in this grid passes, and is judged again once the bridge is up.
            if (OnGround(closed, area.Transform.Position, out var at) && closed.AreConnected(start, at))
                found.Add(scene.ErrorAt(area, $"the boss area at {Show(area.Transform.Position)} can be walked to before the gate is paid"));
        }

        // Once paid: the bridge is up and the barrier gone, as the gate's own opening leaves them.
        OpenGates(scene);
        // A fresh grid takes in the colliders that the gates switched on or off, and start is
        // looked up again because it has to be a point of this grid.
        var open = BuildGrid(scene);
        if (!OnGround(open, player.Transform.Position, out start))
            return;
        foreach (var area in AllTagged(scene, Tags.BossArea))
            Reach(scene, open, start, area, area, "the boss area", found, withBridge: true);
        foreach (var end in AllTagged(scene, Tags.EndLevelArea))
            Reach(scene, open, start, end, end, "the end-level area", found, withBridge: true);
        // Tested only with the bridge up, so a respawn point on either bank is accepted.
        if (player.GetComponent<HealthSystem>() is { respawnPosition: { } respawn })
            Reach(scene, open, start, player, respawn, "the player's respawn point", found, withBridge: true);
    }

    /// <summary>
    /// The point is what gets tested, while the owner is the object the error is reported against.
    /// Lack of ground near the point and ground cut off from the start give different messages, and
    /// only the first applies when both could.
    /// </summary>
    private static void Reach(SceneContent scene, NavGrid grid, Vector3 start, GameObject owner, GameObject? point, string what,
        List<SceneDataException> found, bool withBridge = false)
    {
        if (point is null)
            return; // a missing reference is reported by the required-reference check
        var at = point.Transform.Position;
        if (!OnGround(grid, at, out var ground))
            found.Add(scene.ErrorAt(owner, $"{what} at {Show(at)} is not on walkable ground"));
        else if (!grid.AreConnected(start, ground))
            found.Add(scene.ErrorAt(owner, $"{what} at {Show(at)} cannot be reached from the player's start" + (withBridge ? " even with the bridge up" : "")));
    }

    private static bool OnGround(NavGrid grid, Vector3 point, out Vector3 ground)
    {
        if (!grid.TryFindNearestWalkable(point, out ground))
            return false;
        var dx = ground.X - point.X;
        var dz = ground.Z - point.Z;
        // Only the horizontal distance counts, compared as squares: ground 1 away in both X and Z
        // gives 2, within 2.25, while 1.2 in both gives 2.88 and fails.
        return dx * dx + dz * dz <= Near * Near;
    }

    private static NavGrid BuildGrid(SceneContent scene)
    {
        // The settings are searched in a loop of their own because the grid needs them when it is
        // created. If several active objects carry some, the last one wins.
        var settings = NavGridSettings.Default;
        foreach (var (component, _, _) in scene.Components)
        {
            if (component is NavigationSettings tuned && component.GameObject.ActiveInHierarchy)
                settings = tuned.GridSettings;
        }
        var grid = new NavGrid(settings);
        foreach (var (component, _, _) in scene.Components)
        {
            // Disabled colliders and those on inactive objects are left out, which is how
            // OpenGates changes the next grid.
            if (component is Collider { Enabled: true } collider && collider.GameObject.ActiveInHierarchy)
                NavigationSystem.AddCollider(grid, collider);
        }
        grid.Rebuild();
        return grid;
    }

    /// <summary>
    /// Applies the opened state directly, with no animator running: the bridge goes on, then each
    /// look driven by the gate's own animator through the OpenDoor parameter is set as for true.
    /// </summary>
    private static void OpenGates(SceneContent scene)
    {
        foreach (var (component, _, _) in scene.Components)
        {
            if (component is not Gate gate || !IsActive(gate))
                continue;
            gate.bridge?.SetActive(true);
            foreach (var (other, _, _) in scene.Components)
            {
                if (other is not AnimatorBoolActive look || gate.gateAnimator is null || !ReferenceEquals(look.animator, gate.gateAnimator)
                    || look.parameter != AnimatorParameters.OpenDoor)
                    continue;
                foreach (var shown in look.whenTrue)
                    shown?.SetActive(true);
                foreach (var hidden in look.whenFalse)
                    hidden?.SetActive(false);
            }
        }
    }

    private static GameObject? FindTagged(SceneContent scene, string tag)
    {
        foreach (var go in AllTagged(scene, tag))
            return go;
        return null;
    }

    /// <summary>
    /// Walks the hierarchy depth first with its own stack. Roots and children are pushed last to
    /// first, so they come off in scene order and FindTagged gets the first match in that order.
    /// </summary>
    private static IEnumerable<GameObject> AllTagged(SceneContent scene, string tag)
    {
        var stack = new Stack<GameObject>();
        for (int i = scene.Roots.Count - 1; i >= 0; i--)
            stack.Push(scene.Roots[i]);
        while (stack.Count > 0)
        {
            var go = stack.Pop();
            // Skips the whole branch, since nothing below an inactive object is active in the
            // hierarchy.
            if (!go.ActiveInHierarchy)
                continue;
            if (go.CompareTag(tag))
                yield return go;
            for (int i = go.Transform.ChildCount - 1; i >= 0; i--)
                stack.Push(go.Transform.GetChild(i).GameObject);
        }
    }

    /// <summary>
    /// A component that is not a Behaviour has no Enabled test here and counts by its object alone.
    /// </summary>
    private static bool IsActive(Component component) =>
        component.GameObject.ActiveInHierarchy && component is not Behaviour { Enabled: false };

    /// <summary>
    /// Height is left out, and the invariant format keeps the decimal point: X 12.34 and Z -5 print
    /// as (12.3, -5).
    /// </summary>
    private static string Show(Vector3 p) => FormattableString.Invariant($"({p.X:0.#}, {p.Z:0.#})");
}
