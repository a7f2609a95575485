using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Core;
using StackSiege.Platform.Physics;

namespace StackSiege.Benchmarks;

/// <summary>
/// The physics part of a frame at component level: 1,000 bouncing rigid-body objects and 1,000 trigger
/// objects whose behaviours listen for enter and exit, on a walled floor. One frame = one fixed step,
/// so the figure covers transform sync, the step, copying back and raising callbacks.
/// </summary>
[MemoryDiagnoser]
public class PhysicsComponentBenchmarks
{
    private const int Bodies = 1000;
    private const int Triggers = 1000;

    private World _world = null!;
    private CountingTrigger[] _counters = null!;
    private Rigidbody[] _bodies = null!;
    private uint _seed = 12345;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World { FixedStep = 0.02f };
        using (_world.MakeCurrent())
        {
            Solid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(100f, 1f, 100f)).Tag = "Ground";
            Solid("WallW", new Vector3(-50.5f, 2f, 0f), new Vector3(1f, 4f, 102f));
            Solid("WallE", new Vector3(50.5f, 2f, 0f), new Vector3(1f, 4f, 102f));
            Solid("WallS", new Vector3(0f, 2f, -50.5f), new Vector3(102f, 4f, 1f));
            Solid("WallN", new Vector3(0f, 2f, 50.5f), new Vector3(102f, 4f, 1f));

            _counters = new CountingTrigger[Triggers];
            for (int i = 0; i < Triggers; i++)
            {
                var go = new GameObject("Zone" + i);
                go.Transform.Position = new Vector3(Next(-48f, 48f), Next(0f, 1.5f), Next(-48f, 48f));
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(Next(0f, 6.28f), 0f, 0f);
                if (i % 2 == 0)
                    go.AddComponent<BoxCollider>().Size = new Vector3(Next(0.5f, 2f));
                else
                    go.AddComponent<SphereCollider>().Radius = Next(0.3f, 1.2f);
                go.GetComponent<Collider>()!.IsTrigger = true;
                _counters[i] = go.AddComponent<CountingTrigger>();
            }

            _bodies = new Rigidbody[Bodies];
            for (int i = 0; i < Bodies; i++)
            {
                var go = new GameObject("Piece" + i);
                go.Transform.Position = new Vector3(Next(-48f, 48f), Next(0.5f, 4f), Next(-48f, 48f));
                if (i % 2 == 0)
                    go.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                else
                    go.AddComponent<SphereCollider>().Radius = 0.25f;
                var rb = go.AddComponent<Rigidbody>();
                rb.Bounciness = 0.6f;
                rb.Velocity = new Vector3(Next(-3f, 3f), Next(0f, 4f), Next(-3f, 3f));
                _bodies[i] = rb;
            }
        }

        // Warm up: buffers grow to the scene's size here, not inside the measured frames.
        for (int i = 0; i < 200; i++)
            Frame();
    }

    [Benchmark]
    public void Frame()
    {
        WorldFrame.Run(_world, 0.02f);
        KeepBouncing();
    }

    [GlobalCleanup]
    public void Report()
    {
        long enters = 0;
        for (int i = 0; i < _counters.Length; i++)
            enters += _counters[i].Enters;
        Console.WriteLine($"// trigger enters so far: {enters}, contacts now: {PhysicsSystem.For(_world).Physics.ContactCount}");
    }

    // Bodies that settled would make the step cheaper than play; kick a few back up each frame.
    private void KeepBouncing()
    {
        for (int i = 0; i < 20; i++)
        {
            var body = _bodies[(int)Next(0f, Bodies - 0.01f)];
            if (body.Velocity.LengthSquared() < 0.25f)
                body.Velocity = new Vector3(Next(-3f, 3f), Next(2f, 5f), Next(-3f, 3f));
        }
    }

    private GameObject Solid(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    private float Next(float min, float max)
    {
        _seed = _seed * 1664525u + 1013904223u;
        return min + (max - min) * ((_seed >> 8) / 16777216f);
    }

    /// <summary>A trigger's behaviour, so the dispatch reaches real callbacks.</summary>
    public sealed class CountingTrigger : Behaviour
    {
        public long Enters;
        public long Exits;

        protected override void OnTriggerEnter(Collider other) => Enters++;

        protected override void OnTriggerExit(Collider other) => Exits++;
    }
}
