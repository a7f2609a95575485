/*
 * Starts the built program as a player would and judges it from outside, by its exit code, output,
 * log file and screenshots. The test instance has its own temporary folder; where a test needs a
 * held lock, a save record or a damaged copy of the program, it prepares that there before the
 * run. Windowed tests are skipped when DisplayProbe finds no display, while the headless test
 * needs none and the last test takes the display away on purpose. Inspect and CountAbove load the
 * pictures into memory with raylib, which needs no window in the test process.
 */
using Raylib_cs;
using StackSiege.Desktop.Window;

namespace StackSiege.EndToEnd.Tests.Desktop;

// One window at a time: raylib has a single global one per process, and the display is shared.
[Collection(WindowedRunCollection.Name)]
public sealed class WindowedRunTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task The_executable_draws_120_frames_in_a_window_and_saves_a_screenshot_with_content()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var shot = Path.Combine(_dir, "shot.png");

        var (code, _, errors) = await ExecutableRun.RunAsync(null, "--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, $"exit code {code}: {errors}");
        Assert.True(File.Exists(shot), "no screenshot written");
        var (width, height, colours) = Inspect(shot);
        // No size is passed on the command line, so this also fixes the default window size.
        Assert.Equal((1280, 720), (width, height));
        Assert.True(colours > 500, $"only {colours} distinct colours: the frame looks blank");
    }

    [SkippableFact]
    public async Task A_second_copy_on_the_same_data_folder_says_why_in_its_window_and_exits_1()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        var shot = Path.Combine(_dir, "refused.png");
        // The test plays the first copy by holding the lock itself. The using keeps it held until
        // the method ends, so it outlasts the program's run.
        using var first = StackSiege.Platform.Storage.DataFolderLock.Take(data, out _);

        var (code, _, errors) = await ExecutableRun.RunAsync(null, "--frames", "10", "--screenshot", shot, "--data-dir", data);

        Assert.Equal(1, code);
        // StartsWith also demands that nothing is written to the error stream ahead of this
        // message.
        Assert.StartsWith("stacksiege: another copy of the game is already running on the data folder", errors);
        var (width, height, colours) = Inspect(shot);
        Assert.Equal((1280, 720), (width, height));
        // The message's text on the cleared window: more than one colour, far fewer than a level's.
        Assert.InRange(colours, 2, 500);
    }

    [SkippableFact]
    public async Task A_second_copy_whose_window_opened_first_closes_it_for_the_notice()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        using var first = StackSiege.Platform.Storage.DataFolderLock.Take(data, out _);

        // Plain words: the window opens before they are read, and the notice needs the one window there is.
        var (code, _, errors) = await ExecutableRun.RunAsync(null, "--frames", "10", "--offline", "--data-dir", data);

        Assert.Equal(1, code);
        // Single makes the notice the whole of the error output, so a complaint about the window
        // added to it would fail the test.
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("stacksiege: another copy of the game is already running on the data folder", line);
    }

    [SkippableFact]
    public async Task The_first_level_draws_its_restored_buildings_in_the_window()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        // Written as the record alone, leaving the save system's shared state to the tests that own it.
        var record = new StackSiege.Game.Save.LevelData { barracks = true, windmill = true, gate = true };
        // Only the building record is written. Without a level.dat the saved level stays at its
        // default of 0, which loads level01.
        File.WriteAllBytes(Path.Combine(data, "levelData.dat"), StackSiege.Game.Save.SaveRecordWriter.Write(record));
        var shot = Path.Combine(_dir, "restored.png");

        var (code, _, errors) = await ExecutableRun.RunAsync(null, "--frames", "200", "--offline", "--screenshot", shot, "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}: {errors}");
        // The restored windmill put the player at its foot: its pale tower and red cap stand above the screen's centre.
        var (white, red) = CountAbove(shot);
        Assert.True(white > 300, $"{white} pixels of the windmill's tower");
        Assert.True(red > 300, $"{red} pixels of the windmill's cap");
    }

    /// <summary>
    /// Counts pale and red pixels in a box above the centre of the picture. At 1280x720 the box
    /// covers x from 512 to 767 and y from 120 to 287, which is 43008 pixels, so the 300 asked for
    /// each colour is under one per cent of it.
    /// </summary>
    private static unsafe (int Pale, int Red) CountAbove(string path)
    {
        var image = Raylib.LoadImage(path);
        // LoadImage reports failure through a null Data pointer rather than an exception, so it is
        // checked before the pixels are used.
        Assert.True(image.Data != null, $"could not read {path}");
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height);
            int pale = 0, red = 0;
            for (int y = image.Height / 6; y < image.Height * 2 / 5; y++)
            {
                for (int x = image.Width * 2 / 5; x < image.Width * 3 / 5; x++)
                {
                    var c = pixels[y * image.Width + x];
                    // The limit on red minus blue admits a warm white such as (230, 220, 180),
                    // with a difference of 50, but not a strong yellow. Pale needs green above 180
                    // and red needs it below 110, so the order of the two tests does not affect
                    // the counts.
                    if (c.R > 190 && c.G > 180 && c.B > 150 && c.R - c.B < 80)
                        pale++;
                    else if (c.R > 170 && c.G < 110 && c.B < 100)
                        red++;
                }
            }
            return (pale, red);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }

    [SkippableFact]
    public async Task A_windowed_run_logs_its_start_in_the_order_of_a_run_set_up_before_its_window()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var data = Path.Combine(_dir, "data");

        var (code, _, errors) = await ExecutableRun.RunAsync(null, "--frames", "3", "--offline", "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}: {errors}");
        var log = File.ReadAllLines(Path.Combine(data, PlayerLog.FileName));
        // Gives the index of the first line containing the text, or -1 when there is none.
        int At(string text) => Array.FindIndex(log, line => line.Contains(text, StringComparison.Ordinal));
        int recording = At("[Info] Recording this run to "), settings = At("[Info] Player settings: "), level = At("[Info] Loading level01 for saved level 0.");
        // The chain also proves that the three lines exist. A missing one is -1, so positions such
        // as 2, 5 and -1 fail at 5 < -1, and the whole log becomes the failure message.
        Assert.True(recording >= 0 && recording < settings && settings < level, string.Join('\n', log));
    }

    // The window opens before the player's settings are read: full screen, from the command line or the settings, comes when it is shown.
    [SkippableTheory]
    [InlineData(null, 640, 360)]
    [InlineData("--fullscreen", 1280, 720)]
    [InlineData("--Display:FullScreen=true", 1280, 720)]
    public async Task A_window_opened_before_the_world_is_ready_takes_the_full_screen_asked_for(string? option, int width, int height)
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var shot = Path.Combine(_dir, "shot.png");
        // The window asked for is smaller than the display, so the size of the screenshot tells
        // whether full screen was applied.
        string[] args = ["--frames", "5", "--offline", "--window", "640x360", "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data")];

        // A null option stands for the plain window and must be left out, not passed on as an
        // argument.
        var (code, _, errors) = await ExecutableRun.RunAsync(null, option is null ? args : [.. args, option]);

        Assert.True(code == 0, $"exit code {code}: {errors}");
        var (shotWidth, shotHeight, _) = Inspect(shot);
        // The virtual display is 1280x720: a borderless full-screen window covers it.
        Assert.Equal((width, height), (shotWidth, shotHeight));
    }

    // The world sets itself up while the window opens; what it refuses is reported as a run without a window reports it.
    [SkippableTheory]
    [InlineData("build.json", "--offline")]
    [InlineData(null, "--Audio:Master=loud")]
    public async Task A_start_the_world_refuses_is_reported_in_a_windowed_run_as_in_a_headless_one(string? brokenFile, string option)
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var copy = Path.Combine(_dir, "program");
        // One case damages a content file, so the program is copied first and the tests' own
        // output folder stays intact.
        Replay.ReplayRunTests.CopyProgram(AppContext.BaseDirectory, copy);
        // The text breaks off inside an open array, so it cannot be parsed as JSON.
        if (brokenFile is not null)
            File.WriteAllText(Path.Combine(copy, "content", "scenes", brokenFile), "{ \"scenes\": [ ");
        var program = Path.Combine(copy, "stacksiege.dll");

        // Both runs use the same program copy, so a path inside it reads the same in both
        // messages. Their data folders differ, so neither run meets the lock or log of the other.
        var headless = await ExecutableRun.RunAsync(program, null, "--headless", "--frames", "3", option, "--data-dir", Path.Combine(_dir, "headless"));
        var windowed = await ExecutableRun.RunAsync(program, null, "--frames", "3", option, "--data-dir", Path.Combine(_dir, "windowed"));

        // Equal results would also come from two runs that both started normally, so the refusal
        // itself is checked first.
        Assert.NotEqual(0, headless.Code);
        Assert.Equal((headless.Code, headless.Errors), (windowed.Code, windowed.Errors));
        Assert.StartsWith("stacksiege: ", windowed.Errors);
    }

    [Fact]
    public async Task A_headless_run_moves_from_the_loader_to_the_saved_level_and_logs_it_to_the_log_file()
    {
        var data = Path.Combine(_dir, "data");
        var (code, output, errors) = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--data-dir", data);

        Assert.True(code == 0, $"exit code {code}: {errors}");
        Assert.Contains("[Info] Loading level01 for saved level 0.", File.ReadAllText(Path.Combine(data, PlayerLog.FileName)));
        // The terminal shows warnings and errors only, unless asked for everything.
        Assert.DoesNotContain("Loading level01", output);

        (code, output, errors) = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--data-dir", data, "--verbose");

        Assert.True(code == 0, $"exit code {code}: {errors}");
        Assert.Contains("Loading level01 for saved level 0.", output);
        // The second run used the same data folder, so the first run's log is expected under the
        // previous name.
        Assert.Contains("[Info] Loading level01 for saved level 0.", File.ReadAllText(Path.Combine(data, PlayerLog.PreviousFileName)));
    }

    [SkippableFact]
    public async Task Without_a_display_a_windowed_run_says_so_and_exits_1()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is X11's");
        // The display variables are nulled for the started program alone, so the test also holds
        // on a machine that has a display.
        var (code, _, errors) = await ExecutableRun.RunAsync(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, "--frames", "5", "--data-dir", Path.Combine(_dir, "data"));

        Assert.Equal(1, code);
        Assert.Contains("cannot open the game window", errors);
        // The message has to offer the way out, a headless run.
        Assert.Contains("--headless", errors);
        // Lines of a .NET stack trace begin this way, so the failure must reach the player as a
        // message and not as an unhandled exception.
        Assert.DoesNotContain("   at ", errors);
    }

    /// <summary>
    /// Returns the picture's size and its number of distinct colours. Each pixel becomes one
    /// integer, so (255, 128, 0) is stored as 0xFF8000; alpha is left out, and pixels that differ
    /// only in alpha count as one colour.
    /// </summary>
    private static unsafe (int Width, int Height, int Colours) Inspect(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Data != null, $"could not read {path}");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var distinct = new HashSet<int>();
                foreach (var c in new ReadOnlySpan<Color>(colors, image.Width * image.Height))
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                return (image.Width, image.Height, distinct.Count);
            }
            finally
            {
                // The span above points into this unmanaged memory, so it may be freed only after
                // the loop is done, and the finally frees it even when the loop throws.
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
