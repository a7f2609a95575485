using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Game.Economy;
using StackSiege.Game.Flow;
using StackSiege.Game.Vocabulary;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;

namespace StackSiege.Benchmarks;

/// <summary>
/// One frame of the first level from its scene file, with 500 pieces lying on the ground and 30 carried,
/// while the player walks back and forth without harvesting, picking up or selling: the frame every
/// moment of play costs at least. Goal: under 0.5 ms and nothing allocated.
/// <para>
/// Two layouts of the lying pieces: spread out (1.1 apart, so no two touch whatever their heading) and
/// heaped (0.6 apart, each overlapping its neighbours, as pieces do around a source that nobody empties).
/// Overlapping landed pieces are trigger pairs the physics keeps testing every step, which is what the
/// second figure shows.
/// </para>
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Lying = 500;
    private const int Carried = 30;

    private World _world = null!;
    private BenchDataFolder _dataFolder = null!;
    private int _frame;

    [Params(1.1f, 0.6f)]
    public float Spacing { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _dataFolder = new BenchDataFolder();

        _world = new World(seed: 1);
        _world.Scenes.Source = GameScenes.FromContent();
        _world.Scenes.Load(GameScenes.FirstLevel);
        WorldFrame.Run(_world, Frame);

        using var current = _world.MakeCurrent();
        var wood = _world.Templates.Get("WoodPiece");
        var player = GameObject.FindWithTag(Tags.Player)!.Transform;
        var stack = EngineObject.FindObjectOfType<StackController>()!;

        // Carried first: each piece is dropped onto the player, who picks it up on the next step.
        for (int i = 0; i < Carried; i++)
        {
            var piece = Landed(wood, new Vector3(-20f, 0.5f, 20f));
            piece.Transform.Position = player.Position + Vector3.UnitY;
            WorldFrame.Run(_world, Frame);
            WorldFrame.Run(_world, Frame);
        }

        // Then the lying pieces, in the empty south-west of the level, kept from vanishing for the run.
        for (int i = 0; i < Lying; i++)
            Landed(wood, new Vector3(-29f + (i % 28) * Spacing, 0.375f, -29.5f + (i / 28) * Spacing));

        for (int i = 0; i < 240; i++)
            WorldFrame.Run(_world, Frame);
        if (stack.collectedResources.Count != Carried)
            throw new InvalidOperationException($"Expected {Carried} carried pieces, found {stack.collectedResources.Count}.");

        // Warm up the walk itself, so buffers have grown to the scene before measuring.
        for (int i = 0; i < 600; i++)
            WalkFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _dataFolder.Dispose();
    }

    [Benchmark]
    public void WalkFrame()
    {
        // Back and forth along x south of the start, clear of every source and the market.
        float direction = (_frame / 40) % 2 == 0 ? 1f : -1f;
        _world.Input.SetJoystick(0.6f * direction, 0f);
        WorldFrame.Run(_world, Frame);
        _frame++;
    }

    private static CollectableResource Landed(GameObject template, Vector3 at)
    {
        var piece = EngineObject.Instantiate(template, at, Quaternion.Identity).GetComponent<CollectableResource>()!;
        piece.destroyTime = float.MaxValue;
        piece.touchedGround = true;
        var body = piece.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.IsKinematic = true;
        piece.GetComponent<BoxCollider>()!.IsTrigger = true;
        return piece;
    }
}
