/*
 * Records a world driven by scripted input to a file, loads the file and plays it into a second
 * world, then compares what the two worlds saw frame by frame. The order within a frame is part of
 * the contract: input first, then the recorder's or player's BeginFrame, the world's Step and
 * EndFrame, and last the recorder's or player's EndFrame. Drive makes the input from the frame
 * number alone, and Describe turns all that is compared into one line of text. The second test
 * damages the file's bytes to see what the reader still accepts.
 */
using StackSiege.Platform.Core;
using StackSiege.Platform.Replay;

namespace StackSiege.Platform.Tests.Replay;

/// <summary>What a recorder writes, a player puts back exactly: stick, keys, pointer, frame lengths, clock and events.</summary>
public sealed class RecordingRoundTripTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, and Dispose
    /// removes it with the recording inside.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-recording-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_input_a_world_was_given_is_the_input_its_replay_gets()
    {
        var file = Path.Combine(_dir, "run.replay");
        var recorded = new List<string>();
        // The recorder has to be disposed before the file is loaded, so the recording loop sits
        // inside this using block.
        using (var recorder = new ReplayRecorder(file, new ReplayStart { Seed = 3, Files = [new ReplayFile("level.dat", [1, 2, 3])] }, new FixedClock(), roundDurations: true))
        {
            var world = new World(3);
            for (int frame = 0; frame < 150; frame++)
            {
                Drive(world.Input, frame);
                if (frame == 40)
                    recorder.Pause(world, true);
                if (frame == 41)
                    recorder.Pause(world, false);
                // The recorder rounds a window's frame to its steps; the world is stepped by what it returns.
                world.Step(recorder.BeginFrame(world, 0.016f + frame % 3 * 0.001f));
                world.EndFrame();
                recorder.EndFrame(world);
                recorded.Add(Describe(world));
            }
        }

        var recording = Recording.Load(file);
        Assert.Equal(150, recording.Frames.Count);
        Assert.False(recording.CutShort);
        Assert.Equal([1, 2, 3], Assert.Single(recording.Start.Files).Data);

        var replayWorld = new World(3);
        var pauses = new List<bool>();
        replayWorld.Paused += pauses.Add;
        var player = new ReplayPlayer(recording);
        var replayed = new List<string>();
        while (!player.Finished)
        {
            // The host's own input is overruled.
            replayWorld.Input.SetJoystick(1, 1);
            // The half second offered here is the host's frame length, and it must lose to the
            // recorded one; the frame length is part of Describe, so a leak would show up in the
            // comparison.
            replayWorld.Step(player.BeginFrame(replayWorld, 0.5f));
            replayWorld.EndFrame();
            player.EndFrame(replayWorld);
            replayed.Add(Describe(replayWorld));
        }

        Assert.Equal(recorded, replayed);
        Assert.Null(player.Drift);
        Assert.Equal([true, false], pauses);
        Assert.Equal(recording.Seconds, replayWorld.UnscaledElapsedSeconds, 3);
    }

    [Fact]
    public void A_recording_cut_short_reads_to_its_last_whole_frame_and_other_files_are_refused()
    {
        var file = Path.Combine(_dir, "run.replay");
        using (var recorder = new ReplayRecorder(file, new ReplayStart(), new FixedClock(), roundDurations: false))
        {
            var world = new World(1);
            for (int frame = 0; frame < 120; frame++)
            {
                Drive(world.Input, frame);
                recorder.BeginFrame(world, 1f / 60f);
                world.Step(1f / 60f);
                world.EndFrame();
                recorder.EndFrame(world);
            }
        }
        var bytes = File.ReadAllBytes(file);

        // Three missing bytes damage only the tail. The reader must either report the cut or come
        // back exactly one frame short, and in no case lose more than 20 of the 120 frames.
        var cut = Recording.Read(bytes[..^3]);

        Assert.True(cut.CutShort || cut.Frames.Count == 119);
        Assert.InRange(cut.Frames.Count, 100, 119);
        Assert.Throws<ReplayFormatException>(() => Recording.Read("not a recording at all"u8.ToArray()));
        var otherVersion = (byte[])bytes.Clone();
        // The byte at index 8 is read as the format number, as the 99 in the message shows; a copy
        // is changed so that the good bytes stay whole.
        otherVersion[8] = 99;
        Assert.Contains("format 99", Assert.Throws<ReplayFormatException>(() => Recording.Read(otherVersion)).Message);
    }

    /// <summary>
    /// The parts repeat every 50, 30, 17 and 23 frames, so held keys, releases and single presses
    /// meet in changing combinations. The key "w", for one, is down for frames 0 to 11 of every 30.
    /// </summary>
    private static void Drive(Input.InputState input, int frame)
    {
        input.SetJoystick(MathF.Sin(frame * 0.1f), frame % 50 < 25 ? 0.5f : 0f);
        input.SetKey("w", frame % 30 < 12);
        if (frame % 17 == 0)
            input.PressKey("space");
        if (frame % 23 == 0)
            input.PressPointer();
    }

    private static string Describe(World world)
    {
        var input = world.Input;
        return $"{world.UnscaledDeltaTime} {input.JoystickHorizontal} {input.JoystickVertical} {input.GetKey("w")} {input.GetKeyDown("w")} " +
            $"{input.GetKeyUp("w")} {input.GetKeyDown("space")} {input.PointerPressed}";
    }

    private sealed class FixedClock : IRealtimeSource
    {
        private double _seconds;

        /// <summary>
        /// Moves on by 0.01 s at each read, so the time depends on how often it is asked and not on
        /// how fast the test runs.
        /// </summary>
        public double Seconds => _seconds += 0.01;
    }
}
