using StackSiege.Platform.Core;

namespace StackSiege.Benchmarks.Rendering;

/// <summary>
/// <c>shots DIR</c>: a screenshot of each of the judged moments (see <see cref="GameMoments"/>) as the window
/// draws it, with what the frame cost in draws, so the picture can be compared before and after a renderer change.
/// </summary>
internal static class FrameShots
{
    private const float Frame = 1f / 60f;

    public static int Run(string folder)
    {
        Directory.CreateDirectory(folder);
        var previous = Application.PersistentDataPath;
        using var game = new WindowedGameFrame(keepsFrame: true);
        foreach (var name in GameMoments.Names)
        {
            var data = GameMoments.UseFreshDataFolder();
            try
            {
                var world = GameMoments.Build(name);
                game.Run(world, Frame);
                game.Run(world, Frame);
                var path = Path.Combine(folder, name + ".png");
                game.Window.SaveScreenshot(path);
                Console.WriteLine($"{path}: {FrameCounts.Describe(game)}");
            }
            finally
            {
                Application.PersistentDataPath = previous;
                Directory.Delete(data, recursive: true);
            }
        }

        return 0;
    }
}
