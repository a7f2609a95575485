/*
 * Times two operations on one shared scene: a world step of 0.02 seconds and a single character
 * move. Setup fills the scene and then calls Step 300 times, so measuring starts from moving
 * pieces. Step also kicks slow pieces back up, which keeps contacts and events coming however long
 * the run lasts. Placements, sizes and kicks draw on the seeded generator in Next, and Cleanup
 * prints how busy the scene was.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using StackSiege.Platform.Physics;

namespace StackSiege.Benchmarks;

/// <summary>
/// A level-sized world: 100 × 100 floor with walls, 1,000 static triggers (sources, zones) and 1,000
/// dynamic pieces that keep bouncing, since bodies at rest would make the step look cheaper than play.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const float Dt = 0.02f;
    private const int Bodies = 1000;
    private const int Triggers = 1000;

    private PhysicsWorld _world = null!;
    private PhysicsBody[] _bodies = null!;
    private PhysicsShape _player = null!;
    /// <summary>
    /// One sequence feeds the whole scene, so adding, removing or reordering a call to Next changes
    /// each value drawn after it.
    /// </summary>
    private uint _seed = 12345;
    private float _playerHeading;

    [GlobalSetup]
    public void Setup()
    {
        _world = new PhysicsWorld();
        _world.Listener = new CountingListener();
        // The floor's top lies at y 0, and the walls' inner faces at 50 units from the centre
        // (50.5 less half their thickness). Their length of 102 closes the corners.
        _world.AddBox(new Vector3(0, -0.5f, 0), Quaternion.Identity, new Vector3(100f, 1f, 100f));
        _world.AddBox(new Vector3(-50.5f, 2f, 0), Quaternion.Identity, new Vector3(1f, 4f, 102f));
        _world.AddBox(new Vector3(50.5f, 2f, 0), Quaternion.Identity, new Vector3(1f, 4f, 102f));
        _world.AddBox(new Vector3(0, 2f, -50.5f), Quaternion.Identity, new Vector3(102f, 4f, 1f));
        _world.AddBox(new Vector3(0, 2f, 50.5f), Quaternion.Identity, new Vector3(102f, 4f, 1f));

        for (int i = 0; i < Triggers; i++)
        {
            // Centres keep within 48 of the middle: a 2-unit cube turned 45 degrees reaches about
            // 49.4, short of the walls at 50.
            Vector3 at = new(Next(-48f, 48f), Next(0f, 1.5f), Next(-48f, 48f));
            PhysicsShape trigger = i % 2 == 0
                ? _world.AddBox(at, Quaternion.CreateFromYawPitchRoll(Next(0f, 6.28f), 0, 0), new Vector3(Next(0.5f, 2f)))
                : _world.AddSphere(at, Next(0.3f, 1.2f));
            trigger.IsTrigger = true;
        }

        _bodies = new PhysicsBody[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            Vector3 at = new(Next(-48f, 48f), Next(0.5f, 4f), Next(-48f, 48f));
            PhysicsShape piece = i % 2 == 0
                ? _world.AddBox(at, Quaternion.CreateFromYawPitchRoll(Next(0f, 6.28f), 0, 0), new Vector3(0.5f))
                : _world.AddSphere(at, 0.25f);
            PhysicsBody body = _world.AddBody(at);
            body.Restitution = 0.6f;
            piece.Body = body;
            body.Velocity = new Vector3(Next(-3f, 3f), Next(0f, 4f), Next(-3f, 3f));
            _bodies[i] = body;
        }

        _player = _world.AddCapsule(new Vector3(0, 1f, 0), 0.5f, 2f);

        // Warm up: buffers grow to the scene's size here, not inside the measured steps.
        for (int i = 0; i < 300; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Shows the scene stayed busy (contacts, bouncing) rather than settling into an idle world.
        int airborne = 0;
        foreach (PhysicsBody body in _bodies)
        {
            // A piece lying flat on the floor has its centre near y 0.25, box and sphere alike, so
            // 0.6 counts those clearly above it.
            if (body.Position.Y > 0.6f)
            {
                airborne++;
            }
        }

        Console.WriteLine($"// physics scene: {_world.StepCount} steps, {_world.ContactCount} contacts tracked, "
            + $"{airborne} of {Bodies} bodies airborne, {((CountingListener)_world.Listener!).Count} events");
    }

    [Benchmark]
    public void Step()
    {
        _world.Step(Dt);
        for (int i = 0; i < _bodies.Length; i++)
        {
            PhysicsBody body = _bodies[i];
            // Squared speed avoids a square root: 0.04 means slower than 0.2 units per second. A
            // piece near the top of its arc can match too and is then kicked in mid-air.
            if (body.Velocity.LengthSquared() < 0.04f)
            {
                body.Velocity = new Vector3(Next(-3f, 3f), Next(3f, 6f), Next(-3f, 3f));
            }
        }
    }

    [Benchmark]
    public void MoveCharacter()
    {
        _playerHeading += 0.01f;
        // The vector keeps a length of 15 and turns by 0.01 radians per call, coming full circle
        // after about 628 calls.
        _world.MoveCharacter(_player, new Vector3(15f * MathF.Cos(_playerHeading), 0, 15f * MathF.Sin(_playerHeading)), Dt);
    }

    private float Next(float min, float max)
    {
        // The multiplication relies on uint wrap-around. The upper 24 bits divided by 2^24 give a
        // fraction from 0 to just under 1, so shifted bits of 8388608 give 0.5, and Next(-48, 48)
        // returns 0.
        _seed = _seed * 1664525u + 1013904223u;
        return min + (max - min) * ((_seed >> 8) / 16777216f);
    }

    private sealed class CountingListener : IPhysicsContactListener
    {
        /// <summary>
        /// A single total for the four kinds of event, warm-up steps included.
        /// </summary>
        public int Count;

        public void OnTriggerBegin(PhysicsShape a, PhysicsShape b) => Count++;

        public void OnTriggerEnd(PhysicsShape a, PhysicsShape b) => Count++;

        public void OnCollisionBegin(in PhysicsContact contact) => Count++;

        public void OnCharacterHit(in PhysicsCharacterHit hit) => Count++;
    }
}
