using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Game.Combat;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Animation;
using StackSiege.Platform.Core;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Ui;

namespace StackSiege.Benchmarks;

/// <summary>
/// A fight frame: twenty soldiers in a ring around the boss, each striking it every half second (a 1 s clip at
/// speed 2) with the blow landing half a second later, while the boss strikes back at the first swordsman.
/// Goal: at most 0.5 ms a frame and nothing allocated on frames that throw out no damage number.
/// <para>
/// <see cref="FightFrame"/> is the fight as played, damage numbers included (spent numbers are handed out again);
/// <see cref="FightFrameWithoutNumbers"/> is the same fight with the boss's numbers turned off, which is what
/// every frame without a landing blow costs.
/// </para>
/// </summary>
[MemoryDiagnoser]
public class CombatBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Soldiers = 20;

    private World _withNumbers = null!;
    private World _withoutNumbers = null!;

    [GlobalSetup]
    public void Setup()
    {
        _withNumbers = Fight(numbers: true);
        _withoutNumbers = Fight(numbers: false);
    }

    [Benchmark]
    public void FightFrame() => WorldFrame.Run(_withNumbers, Frame);

    [Benchmark]
    public void FightFrameWithoutNumbers() => WorldFrame.Run(_withoutNumbers, Frame);

    private static World Fight(bool numbers)
    {
        var world = new World(seed: 1);
        SoldierController[] soldiers = new SoldierController[Soldiers];
        HealthSystem bossHealth;
        using (world.MakeCurrent())
        {
            using (world.BeginCreation())
            {
                var ground = new GameObject("Ground") { Tag = Tags.Ground };
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent<BoxCollider>().Size = new Vector3(80f, 1f, 80f);

                var player = new GameObject("Player") { Tag = Tags.Player };
                player.Transform.Position = new Vector3(0f, 0f, -30f);
                player.AddComponent<HealthSystem>();

                var roster = new GameObject("Army").AddComponent<SoldierManager>();
                new GameObject(ObjectNames.UnitCount).AddComponent<UiText>();

                var boss = new GameObject("Boss") { Tag = Tags.Boss };
                boss.AddComponent<BoxCollider>().Size = new Vector3(2f, 3f, 2f);
                boss.AddComponent<Animator>();
                bossHealth = boss.AddComponent<HealthSystem>();
                bossHealth.maxHealthPoints = float.MaxValue;
                bossHealth.damageTextPlaceholder = new GameObject("DamagePoint", boss.Transform);
                var number = world.Templates.Create("DamageNumber");
                number.AddComponent<Canvas>().RenderMode = CanvasRenderMode.WorldSpace;
                var indicator = number.AddComponent<DamageIndicator>();
                indicator.text = number.AddComponent<UiText>();
                indicator.lifeTime = 0.9f;
                bossHealth.damageText = number;
                var controller = boss.AddComponent<BossController>();
                controller.animationClip = new AnimationClip("Smash", 1.4f);
                controller.damage = 1f;

                for (int i = 0; i < Soldiers; i++)
                {
                    float angle = MathF.Tau * i / Soldiers;
                    var unit = new GameObject("Soldier " + i);
                    unit.Transform.Position = new Vector3(MathF.Sin(angle) * 4f, 0f, MathF.Cos(angle) * 4f);
                    unit.AddComponent<Animator>().Speed = 2f;
                    unit.AddComponent<NavMeshAgent>().Speed = 7f;
                    unit.AddComponent<HealthSystem>().maxHealthPoints = float.MaxValue;
                    var soldier = unit.AddComponent<SoldierController>();
                    soldier.soldierType = i % 2 == 0 ? SoldierManager.SoldierType.Swordsman : SoldierManager.SoldierType.Archer;
                    soldier.animationClip = new AnimationClip("Slash", 1f);
                    roster.soldierList.Add(new SoldierList { soldierType = soldier.soldierType, unit = unit });
                    soldiers[i] = soldier;
                }
            }

            WorldFrame.Run(world, Frame);
            foreach (var soldier in soldiers)
                soldier.FightBoss();
            // Soldiers found the boss on their first frame; untagged now, its hits make no numbers.
            if (!numbers)
                bossHealth.GameObject.Tag = "Untagged";
        }

        // Past the first strikes and the first numbers' whole lives, so buffers have grown to the fight.
        for (int i = 0; i < 600; i++)
            WorldFrame.Run(world, Frame);
        using (world.MakeCurrent())
        {
            int striking = 0;
            foreach (var soldier in soldiers)
            {
                if (soldier.animator!.GetBool(AnimatorParameters.AttackBoss))
                    striking++;
            }
            if (striking != Soldiers)
                throw new InvalidOperationException($"Only {striking} of {Soldiers} soldiers are striking the boss.");
        }
        return world;
    }
}
