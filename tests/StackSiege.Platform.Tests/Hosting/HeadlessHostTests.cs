/*
 * Checks how the headless host runs a world: by frame count, until a condition holds, or until the
 * game quits. Time is virtual, so the expected frame numbers and seconds are exact.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;
using StackSiege.TestKit;

namespace StackSiege.Platform.Tests.Hosting;

public class HeadlessHostTests
{
    private sealed class Quitter : Behaviour
    {
        public int QuitAfter = 5;
        public bool HeardQuit;

        protected override void Update()
        {
            if (Time.FrameCount == QuitAfter)
                Application.Quit();
        }

        protected override void OnApplicationQuit() => HeardQuit = true;
    }

    [Fact]
    public void Runs_frames_on_a_fixed_virtual_step_and_until_a_condition()
    {
        using var h = GameHarness.Create();
        h.Host.RunFrames(30);
        Assert.Equal(30, h.World.FrameCount);
        // 30 frames in 0.5 seconds is a step of 1/60 second.
        Assert.Equal(0.5, h.World.RealtimeSeconds, 5);

        Assert.True(h.RunUntil(() => Time.FrameCount >= 40, 100));
        Assert.Equal(40, h.World.FrameCount);
        // A condition that stays false uses up its whole allowance: 40 + 3 = 43 frames.
        Assert.False(h.RunUntil(() => false, 3));
        Assert.Equal(43, h.World.FrameCount);
    }

    [Fact]
    public void Run_stops_at_the_frame_limit_or_when_the_game_quits_and_raises_quit()
    {
        using var h = GameHarness.Create();
        var quitter = h.Spawn<Quitter>("q");
        var world = h.World;
        var host = new HeadlessHost(world);

        // Without a limit only the Quitter can end this run, in frame 5.
        Assert.Equal(0, host.Run(maxFrames: null));
        Assert.Equal(5, world.FrameCount);
        Assert.True(quitter.HeardQuit);

        var other = new World();
        Assert.Equal(0, new HeadlessHost(other).Run(7));
        Assert.Equal(7, other.FrameCount);
        // A step of zero would let no time pass, so the constructor refuses it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new HeadlessHost(other, 0f));
    }
}
