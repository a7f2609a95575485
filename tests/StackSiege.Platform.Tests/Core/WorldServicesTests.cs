/*
 * Checks the services a world offers through static facades: random numbers, input, clocks,
 * display settings, systems, preferences and haptics. The facades answer for whichever world is
 * current, which the harness arranges, so tests set things up on h.World and read them back
 * through the static side. Time is virtual and moves only with steps, which allows exact
 * comparisons.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Device;
using StackSiege.Platform.Haptics;
using StackSiege.Platform.Input;
using StackSiege.Platform.Storage;
using StackSiege.TestKit;
using Random = StackSiege.Platform.Core.GameRandom;

namespace StackSiege.Platform.Tests.Core;

public class WorldServicesTests
{
    /// <summary>
    /// Builds a new harness per call, so each sequence starts from its seed alone. The draws mix
    /// whole numbers, floats and rotations, so a difference in any of the three shows.
    /// </summary>
    private static List<float> Draw(int seed)
    {
        using var h = GameHarness.Create(seed);
        var values = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            values.Add(Random.Range(0, 10));
            values.Add(Random.Range(-1f, 1f));
            values.Add(Random.Rotation.W);
        }
        return values;
    }

    [Fact]
    public void Seeded_random_numbers_are_reproducible_and_within_range()
    {
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));

        using var h = GameHarness.Create(7);
        for (int i = 0; i < 1000; i++)
        {
            // For whole numbers the upper bound is excluded: Range(2, 5) gives 2, 3 or 4.
            var n = Random.Range(2, 5);
            Assert.InRange(n, 2, 4);
            Assert.InRange(Random.Range(1f, 2f), 1f, 2f);
        }
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, Random.Range(3, 3));
    }

    [Fact]
    public void Keys_are_latched_for_exactly_one_frame_and_unknown_names_are_rejected()
    {
        using var h = GameHarness.Create();
        var probe = h.Spawn<KeyProbe>("probe");
        h.World.Input.PressKey("space");
        // Axis values are limited to -1 to 1, so the probe reads -2 as -1.
        h.World.Input.SetJoystick(0.5f, -2f);
        h.Step();
        Assert.Equal([true], probe.Space);
        Assert.Equal(0.5f, probe.Horizontal);
        Assert.Equal(-1f, probe.Vertical);
        h.World.Input.ReleaseJoystick();
        h.Step();
        // The key was never released, yet the second frame reads false: GetKeyDown reports the
        // press, not the held state.
        Assert.Equal([true, false], probe.Space);
        Assert.Equal(0f, probe.Horizontal);
        // An unknown key name throws, so a misspelling does not pass for a key that is never
        // pressed.
        Assert.Throws<ArgumentException>(() => Platform.Input.Input.GetKeyDown("spacebar"));
    }

    private sealed class KeyProbe : Behaviour
    {
        public readonly List<bool> Space = new();
        public float Horizontal;
        public float Vertical;
        private Joystick? _stick;

        protected override void Awake() => _stick = GameObject.AddComponent<DynamicJoystick>();

        /// <summary>
        /// Samples input inside a frame, where game code reads it; the list gets one entry per
        /// frame, so its length also counts the frames.
        /// </summary>
        protected override void Update()
        {
            Space.Add(Platform.Input.Input.GetKeyDown("space"));
            Horizontal = _stick!.Horizontal;
            Vertical = _stick.Vertical;
        }
    }

    [Fact]
    public void Clocks_stopwatch_and_display_follow_the_virtual_frames()
    {
        using var h = GameHarness.Create(frameSeconds: 0.5f);
        var start = h.World.UtcNow;
        var watch = PlatformStopwatch.StartNew();
        // Four frames of 0.5 s make 2 s of real time but 1 s of scaled time. The stopwatch and
        // UtcNow follow the unscaled clock.
        h.World.TimeScale = 0.5f;
        h.Step(4);
        Assert.Equal(1f, Time.Elapsed);
        Assert.Equal(2f, Time.UnscaledElapsed);
        Assert.Equal(2f, Time.RealtimeSinceStartup);
        Assert.Equal(4, Time.FrameCount);
        Assert.Equal(TimeSpan.FromSeconds(2), h.World.UtcNow - start);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 2, DateTimeKind.Utc), Time.UtcNow);
        Assert.Equal(2000, watch.ElapsedMilliseconds);
        Assert.Equal(0.5f, Time.UnscaledDeltaTime);
        Assert.Equal(0.25f, Time.DeltaTime);

        // The version must rise when settings change, so a reader can notice a change by comparing
        // numbers.
        int version = h.World.Display.Version;
        Screen.SetResolution(800, 600, false);
        Application.TargetFrameRate = 30;
        QualitySettings.VSyncCount = 0;
        Assert.Equal((800, 600, 30, 0), (Screen.Width, Screen.Height, h.World.Display.TargetFrameRate, h.World.Display.VSyncCount));
        Assert.True(h.World.Display.Version > version);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 600, false));
    }

    private sealed class Physics : IFixedStepSystem
    {
        public int Steps;

        public void FixedStep(float deltaTime) => Steps++;
    }

    [Fact]
    public void Systems_are_found_by_type_and_stepped_per_fixed_step()
    {
        using var h = GameHarness.Create();
        var physics = h.World.AddSystem(new Physics());
        Assert.Same(physics, h.World.GetSystem<IFixedStepSystem>());
        // Lookup goes by the types a system implements, and Physics is no IFrameSystem.
        Assert.Null(h.World.GetSystem<IFrameSystem>());
        h.StepSeconds(0.1f);
        // 0.1 s holds five fixed steps, which makes one step 0.02 s.
        Assert.Equal(5, physics.Steps);
    }

    [Fact]
    public void Every_service_facade_asks_the_current_world_first_then_a_fallback_of_its_own()
    {
        using var h = GameHarness.Create();
        var own = new MemoryPreferences();
        own.SetInt("k", 7);
        h.World.Services.Set<IPreferences>(own);
        var haptics = RecordingHaptics.InstallIn(h.World);

        // The harness made its world current: its own services answer.
        Assert.Same(own, PlayerPrefs.Store);
        Assert.Equal(7, PlayerPrefs.GetInt("k"));
        HapticFeedback.Play(HapticTypes.Success, false);
        Assert.Single(haptics.Calls);

        // A world without its own gets a store of its own in memory, and no other world's; nothing plays there.
        var other = new World();
        // The other world is current only within this scope; disposing it brings the harness world
        // back, as the last assertion checks.
        using (other.MakeCurrent())
        {
            Assert.NotSame(own, PlayerPrefs.Store);
            // The fallback store is registered in the world's own services, so later reads reach
            // the same store.
            Assert.Same(PlayerPrefs.Store, other.Services.Get<IPreferences>());
            Assert.Equal(0, PlayerPrefs.GetInt("k"));
            // Haptics have no fallback: without a service the answer is null.
            Assert.Null(HapticFeedback.ServiceFor(World.Current));
            Assert.NotNull(DeviceServices.Info);
        }
        Assert.Same(own, PlayerPrefs.Store);
    }
}
