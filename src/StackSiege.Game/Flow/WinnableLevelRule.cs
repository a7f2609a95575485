/*
 * Walks a scene's components once and appends an error to the caller's list for each setting that
 * would leave the level unwinnable; it repairs nothing and does not stop at the first problem.
 * Check measures the ground first, then sends each active component by type to Owed, Health or
 * Collectable, which test one kind of value and word the message. The same pass then compares the
 * positions of play objects with the measured ground. Nothing is kept between calls, so results
 * depend only on the scene passed in.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Economy;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Physics;

namespace StackSiege.Game.Flow;

/// <summary>
/// What would make a level impossible to win although it loads: a requirement below 0 (a site waits for exactly 0
/// and never completes), a fighter with no health, a play object off the ground, and pieces or coins that the
/// player could never pick up because their template is not a collectable.
/// </summary>
public sealed class WinnableLevelRule : ISceneContentRule
{
    public void Check(SceneContent scene, List<SceneDataException> found)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(found);
        // Measured before the loop because each position is compared with the ground of the whole
        // scene. Without active ground the position test is skipped, while the other checks still
        // run.
        bool hasGround = TryGroundExtent(scene, out var min, out var max);
        foreach (var (component, _, _) in scene.Components)
        {
            if (!component.GameObject.ActiveInHierarchy)
                continue;
            var go = component.GameObject;
            switch (component)
            {
                case BuildingController building:
                    var kind = building.soldierType == SoldierManager.SoldierType.Archer ? "archery" : "barracks";
                    var site = $"the {kind} '{go.Name}'";
                    Owed(scene, go, site, building.requiredWood, building.requiredIron, building.requiredFood, found);
                    // The pattern also covers a missing unitCosts, which passes without an error,
                    // as does a price of 0.
                    if (building.unitCosts is { requiredGold: < 0 } costs)
                        found.Add(scene.ErrorAt(go, $"{site} asks {costs.requiredGold} gold a soldier: the price counts down to exactly 0, so no soldier would come"));
                    if (building.unitCosts?.unit?.GetComponent<HealthSystem>() is { } soldier)
                        Health(scene, go, $"the soldier '{building.unitCosts.unit.Name}' of {site}", soldier, found);
                    break;
                case WindMill windmill:
                    Owed(scene, go, $"the windmill '{go.Name}'", windmill.requiredWood, windmill.requiredIron, windmill.requiredFood, found);
                    Collectable(scene, go, $"the windmill '{go.Name}'", "coin", windmill.gold, found);
                    break;
                case Gate gate when gate.RequiredGold < 0:
                    found.Add(scene.ErrorAt(go, $"the gate '{go.Name}' asks {gate.RequiredGold} gold: its price counts down to exactly 0, so it would never open"));
                    break;
                // Health on objects with neither tag matches no case and is not checked here.
                case HealthSystem health when go.CompareTag(Tags.Player) || go.CompareTag(Tags.Boss):
                    Health(scene, go, go.CompareTag(Tags.Player) ? $"the player '{go.Name}'" : $"the boss '{go.Name}'", health, found);
                    break;
                case Source source:
                    Collectable(scene, go, $"the source '{go.Name}'", "piece", source.Resource, found);
                    break;
                case ResourceManager ledger:
                    Collectable(scene, go, "the ledger", "coin", ledger.gold?.goldCollectable, found);
                    break;
            }
            // Runs after the switch whatever case matched, so one component can add both a value
            // error and a position error.
            if (hasGround && IsPlayObject(component) && !OnField(go.Transform.Position, min, max))
            {
                found.Add(scene.ErrorAt(go, FormattableString.Invariant(
                    $"'{go.Name}' at ({go.Transform.Position.X:0.#}, {go.Transform.Position.Z:0.#}) is off the field (the ground covers ({min.X:0.#}, {min.Y:0.#}) to ({max.X:0.#}, {max.Y:0.#}))")));
            }
        }
    }

    private static void Owed(SceneContent scene, GameObject go, string site, int wood, int iron, int food, List<SceneDataException> found)
    {
        foreach (var (count, resource) in new[] { (wood, "wood"), (iron, "iron"), (food, "food") })
        {
            // Zero is valid and means nothing is owed. Each resource is tested separately: wood
            // -1, iron 0, food -2 adds two errors.
            if (count < 0)
                found.Add(scene.ErrorAt(go, $"{site} wants {count} {resource}: a site counts down to exactly 0, so it would never be built"));
        }
    }

    private static void Health(SceneContent scene, GameObject go, string who, HealthSystem health, List<SceneDataException> found)
    {
        // Written as a negated comparison so that NaN is caught too: NaN > 0 is false, hence
        // reported. Positive infinity passes the first test and is caught by the second.
        if (!(health.maxHealthPoints > 0f) || !float.IsFinite(health.maxHealthPoints))
            found.Add(scene.ErrorAt(go, FormattableString.Invariant($"{who} has no health (maxHealthPoints {health.maxHealthPoints})")));
    }

    private static void Collectable(SceneContent scene, GameObject go, string owner, string what, GameObject? template, List<SceneDataException> found)
    {
        if (template is null)
            return; // a missing reference is the required-reference check's
        // Both the tag and the component are required; either one alone is still reported.
        if (!template.CompareTag(Tags.CollectableResource) || template.GetComponent<CollectableResource>() is null)
        {
            // The error is placed on the owner, where the reference is set, and only names the
            // template.
            found.Add(scene.ErrorAt(go,
                $"{owner} throws out '{template.Name}' as its {what}, which is not a collectable tagged '{Tags.CollectableResource}': the player could never pick it up"));
        }
    }

    // The objects a player must walk to or fight; looks and markers may stand beyond the ground (the river's water).
    private static bool IsPlayObject(Component component) => component switch
    {
        Source or BuildingController or WindMill or Gate or Storage => true,
        HealthSystem => component.GameObject.CompareTag(Tags.Player) || component.GameObject.CompareTag(Tags.Boss),
        _ => false,
    };

    /// <summary>
    /// Edges count as on the field, and height is ignored. The Y of min and max holds world Z.
    /// </summary>
    private static bool OnField(Vector3 at, Vector2 min, Vector2 max) => at.X >= min.X && at.X <= max.X && at.Z >= min.Y && at.Z <= max.Y;

    private static bool TryGroundExtent(SceneContent scene, out Vector2 min, out Vector2 max)
    {
        // Starts inside out so that the first box found replaces both corners.
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var (component, _, _) in scene.Components)
        {
            if (component is not BoxCollider box || !box.GameObject.ActiveInHierarchy || !box.GameObject.CompareTag(Tags.Ground))
                continue;
            var t = box.GameObject.Transform;
            // Only position and scale enter the extent, not rotation. A box of width 10 at scale
            // 3, centred on X 5, has half 15 and spans -10 to 20.
            var centre = t.Position + box.Center * t.LossyScale;
            var half = box.Size * t.LossyScale / 2f;
            min = Vector2.Min(min, new Vector2(centre.X - half.X, centre.Z - half.Z));
            // Boxes merge into one enclosing rectangle: spans 0 to 10 and 20 to 30 give 0 to 30,
            // gap included.
            max = Vector2.Max(max, new Vector2(centre.X + half.X, centre.Z + half.Z));
            any = true;
        }
        // When false, min and max are still inside out and must not be used.
        return any;
    }
}
