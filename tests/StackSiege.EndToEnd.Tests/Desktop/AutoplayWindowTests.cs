using System.Globalization;
using Raylib_cs;
using StackSiege.Desktop.Window;

namespace StackSiege.EndToEnd.Tests.Desktop;

/// <summary>The autopilot as a demo in the real window: it plays, the frames are drawn, the guide shows the way.</summary>
[Collection(WindowedRunCollection.Name)]
public sealed class AutoplayWindowTests : IDisposable
{
    // Few frames, each a quarter of a second however fast the renderer: past the opening look at the boss, and
    // enough for the bot to be at work, while a software renderer still draws them in a few seconds.
    private const int Frames = 16;
    private const int FramesPerSecond = 4;

    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-autoplay-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [SkippableFact]
    public async Task The_autopilot_plays_in_the_window_and_its_last_frame_shows_the_level_and_the_guide()
    {
        Skip.IfNot(DisplayProbe.IsAvailable(out var reason), $"{reason}; run under xvfb-run to include the windowed run");
        var shot = Path.Combine(_dir, "autoplay.png");

        var (code, output, errors) = await ExecutableRun.RunAsync(null,
            "--autoplay", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fps", FramesPerSecond.ToString(CultureInfo.InvariantCulture),
            "--seed", "1", "--offline",
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data"));

        Assert.True(code == 0, $"exit code {code}: {errors}");
        var lines = output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Autopilot.LevelResult.Header.Trim(), lines[0]);
        // Stopped by the frame count in the first level, after some game time of play.
        var summary = lines[^1].Split(' ');
        Assert.True(lines[^1].StartsWith("won 0 levels in ", StringComparison.Ordinal) && double.Parse(summary[4], CultureInfo.InvariantCulture) > 1,
            lines[^1]);

        var (colours, guide) = Inspect(shot);
        Assert.True(colours > 500, $"only {colours} distinct colours: the frame looks blank");
        // The guide's amber: the arrow over the waypoint, its ring, or the marker at the screen's edge.
        Assert.True(guide > 300, $"{guide} pixels of the guide's amber");
    }

    private static unsafe (int Colours, int Guide) Inspect(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Data != null, $"could not read {path}");
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var distinct = new HashSet<int>();
            int guide = 0;
            var pixels = new ReadOnlySpan<Color>(colors, image.Width * image.Height);
            for (int y = 0; y < image.Height; y++)
            {
                for (int x = 0; x < image.Width; x++)
                {
                    var c = pixels[y * image.Width + x];
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                    // Not the HUD panel with its gold coins.
                    bool hud = x < image.Width / 4 && y < image.Height / 3;
                    // Lit in the scene the amber turns yellow; the edge marker keeps it flat.
                    if (!hud && c.R > 220 && c.G > 140 && c.G < 235 && c.B < 90)
                        guide++;
                }
            }
            return (distinct.Count, guide);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }
    }
}
