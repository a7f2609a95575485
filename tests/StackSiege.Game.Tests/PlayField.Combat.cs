/*
 * Adds combatants and boss-level objects to a play field on demand, so a test pays only for what
 * it uses. The Add methods attach components and fill in their fields inside a World.BeginCreation
 * scope, which closes as the method returns. A roster must exist before soldiers, because
 * AddSoldier enters each unit in the roster's list. Nothing here runs a frame, so the caller steps
 * the field afterwards to see the new objects act.
 */
using System.Numerics;
using StackSiege.Game.Combat;
using StackSiege.Game.Construction;
using StackSiege.Game.Flow;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;

namespace StackSiege.Game.Tests;

/// <summary>The fighters of a play field: the roster, the boss with its damage numbers, soldiers and the boss area.</summary>
internal sealed partial class PlayField
{
    public static readonly Vector3 BossPosition = new(0f, 0f, 30f);

    public SoldierManager AddRoster()
    {
        using (World.BeginCreation())
            return new GameObject("Army").AddComponent<SoldierManager>();
    }

    /// <summary>The boss with its animator, health, strike clip, hit effect and damage-number template.</summary>
    public BossController AddBoss(Vector3? at = null, float health = 100f, float strikeClip = 1f, float damage = 20f)
    {
        using (World.BeginCreation())
        {
            var boss = new GameObject("Boss") { Tag = Tags.Boss };
            // A null position means BossPosition. The parameter is nullable because a Vector3
            // field cannot serve as a default argument.
            boss.Transform.Position = at ?? BossPosition;
            boss.AddComponent<BoxCollider>().Size = new Vector3(2f, 3f, 1.4f);
            boss.AddComponent<Animator>();
            var life = boss.AddComponent<HealthSystem>();
            life.maxHealthPoints = health;
            // The placeholder is a child of the boss, so the point for damage numbers stays 4
            // units above the boss's origin wherever the boss moves.
            var placeholder = new GameObject("DamagePoint", boss.Transform);
            placeholder.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
            life.damageTextPlaceholder = placeholder;
            life.damageText = DamageNumberTemplate();
            var effect = new GameObject("HitEffect", boss.Transform).AddComponent<ParticleSystem>();
            // Keeps the effect still at creation, so a playing effect in a test means that
            // something started it.
            effect.PlayOnAwake = false;
            var controller = boss.AddComponent<BossController>();
            controller.animationClip = new AnimationClip("Smash", strikeClip);
            controller.hitEffect = effect;
            controller.damage = damage;
            return controller;
        }
    }

    public GameObject DamageNumberTemplate()
    {
        // The count of templates makes the name distinct: with three registered this one becomes
        // DamageNumber3, and creating it raises the count for the next.
        var template = World.Templates.Create("DamageNumber" + World.Templates.Count);
        template.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
        var indicator = template.AddComponent<DamageIndicator>();
        indicator.text = template.AddComponent<UiText>();
        indicator.lifeTime = 0.5f;
        return template;
    }

    /// <summary>A soldier on the roster, standing at a point, with its own animator, agent and health.</summary>
    public SoldierController AddSoldier(SoldierManager roster, SoldierManager.SoldierType type, Vector3 at, float strikeClip = 1f, float speed = 1f)
    {
        using (World.BeginCreation())
        {
            // The count is read before the unit is added, so the first soldier of a roster gets
            // number 0. Numbers can repeat if a test removes entries from the list.
            var unit = new GameObject(type + " " + roster.soldierList.Count);
            unit.Transform.Position = at;
            unit.AddComponent<Animator>().Speed = speed;
            unit.AddComponent<NavMeshAgent>().Speed = 8f;
            // Health keeps the component's own defaults here, unlike the boss, whose maximum is a
            // parameter. A test that needs a certain value sets it through HealthOf.
            unit.AddComponent<HealthSystem>();
            var soldier = unit.AddComponent<SoldierController>();
            soldier.soldierType = type;
            soldier.animationClip = new AnimationClip("Slash", strikeClip);
            // The type is stored twice, on the controller and in the roster entry, and both must
            // agree. The entry also holds the same GameObject that carries the returned
            // controller.
            roster.soldierList.Add(new SoldierList { soldierType = type, unit = unit });
            return soldier;
        }
    }

    /// <summary>The trigger at the boss area's entrance.</summary>
    public GameObject AddBossArea(Vector3 at)
    {
        using (World.BeginCreation())
        {
            var area = new GameObject("BossArea") { Tag = Tags.BossArea };
            area.Transform.Position = at;
            var trigger = area.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(4f, 4f, 4f);
            // As a trigger the box reports who enters without blocking the way.
            trigger.IsTrigger = true;
            return area;
        }
    }

    /// <summary>The end-level area, the top camera, the level flow and one building overlay.</summary>
    public (GameObject End, GameObject TopCamera, GameManager Manager, BuildingMenuUi Overlay) AddLevelEnd(Vector3 at)
    {
        using (World.BeginCreation())
        {
            var end = new GameObject("EndLevelArea") { Tag = Tags.EndLevelArea };
            end.Transform.Position = at;
            // The name comes from the shared constant, not a literal, so it stays equal to the one
            // game code refers to.
            var top = new GameObject(ObjectNames.TopCamera);
            var manager = new GameObject("GameManager").AddComponent<GameManager>();
            manager.bossCamera = new GameObject("CM boss");
            var menu = new GameObject("Barracks overlay").AddComponent<BuildingMenuUi>();
            // The overlay is a separate object from the menu component that controls it, so
            // switching the overlay off leaves the component's own object active.
            menu.buildingMenuUi = new GameObject("Overlay");
            return (end, top, manager, menu);
        }
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler. A fighter without the component yields
    /// null, and the test fails at its first use.
    /// </summary>
    public static HealthSystem HealthOf(Component fighter) => fighter.GetComponent<HealthSystem>()!;

    public static Animator AnimatorOf(Component fighter) => fighter.GetComponent<Animator>()!;
}
