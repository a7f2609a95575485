using StackSiege.Game.Flow;
using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Hosting;

namespace StackSiege.EndToEnd.Tests.Autoplay;

/// <summary>
/// The end of an autoplay run: once the autopilot is done, the run keeps going hands off until the progress
/// records are delivered, and only for as long as it was given.
/// </summary>
[Collection(Commands.SaveCommandCollection.Name)]
public sealed class AutoplayConsoleTests
{
    [Theory]
    // Delivered after a few frames: done then, not before.
    [InlineData(5, 60, true)]
    // Nothing pending: done on the frame the autopilot finished.
    [InlineData(0, 60, true)]
    // No time to wait (offline): done at once although records are pending.
    [InlineData(1000, 0, true)]
    // Pending for longer than the wait, however many frames run: only the clock ends it.
    [InlineData(1000, 60, false)]
    public void A_finished_run_waits_for_the_tracker_to_take_the_progress_records(int framesUntilDelivered, int waitSeconds, bool doneWithinFrames)
    {
        var dataDir = Directory.CreateTempSubdirectory("stacksiege-autoplay-console-").FullName;
        var previous = Application.PersistentDataPath;
        Application.PersistentDataPath = dataDir;
        // The save is read once per process: this test's own, from a fresh folder.
        SaveSystem.ResetForTests();
        try
        {
            var world = new World(seed: 3);
            world.Scenes.Source = GameScenes.FromContent();
            world.Scenes.Load(GameScenes.FirstLevel);
            // Gives the level up after half a second: a finished autopilot without playing a whole level.
            var pilot = new Autopilot.Autopilot(levelsWanted: 1, levelTimeLimit: 0.5);
            // Records are on their way while the level is played.
            int pending = 2;
            var console = new AutoplayConsole(pilot, new StringWriter(), new StringWriter(), showProgress: false,
                undelivered: () => pending, deliveryWait: TimeSpan.FromSeconds(waitSeconds));
            int doneAt = -1;
            var host = new HeadlessHost(world) { InputDriver = console };
            console.Done += () => doneAt = host.FramesRun;

            Assert.True(host.RunUntil(() => pilot.Finished, 600));
            int finishedAt = host.FramesRun;
            for (int frame = 0; frame < 200 && doneAt < 0; frame++)
            {
                if (host.FramesRun - finishedAt >= framesUntilDelivered)
                    pending = 0;
                host.RunFrame(host.FrameSeconds);
            }

            if (!doneWithinFrames)
            {
                Assert.Equal(-1, doneAt);
                return;
            }
            Assert.True(doneAt >= 0, "the run never ended");
            // Without a wait it ends in the very frame the autopilot finished in, the one before finishedAt.
            Assert.Equal(waitSeconds == 0 ? finishedAt - 1 : finishedAt + framesUntilDelivered, doneAt);
        }
        finally
        {
            SaveSystem.ResetForTests();
            Application.PersistentDataPath = previous;
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Theory]
    // A window plays slower than real time: that is not "0x".
    [InlineData(224.8, 558.5, "0.4x")]
    [InlineData(95.0, 10.0, "9.5x")]
    [InlineData(2523.1, 3.6, "701x")]
    [InlineData(10.0, 0.0, "0.0x")]
    public void The_summary_states_the_speed_against_real_time(double game, double wall, string expected)
    {
        Assert.Equal(expected, AutoplayConsole.SpeedText(game, wall));
    }
}
