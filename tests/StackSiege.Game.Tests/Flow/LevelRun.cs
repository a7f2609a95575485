using System.Net;
using System.Net.Sockets;
using StackSiege.Game.Flow;
using StackSiege.Game.Tests.Save;
using StackSiege.Platform.Net;
using StackSiege.Platform.Storage;
using StackSiege.TestKit;
using StackSiege.Tracker;

namespace StackSiege.Game.Tests.Flow;

/// <summary>
/// The game as a fresh install meets it, headless: the loader scene with the GM client talking to a local tracker
/// on loopback, a new save folder, memory preferences, then the first level from its scene files.
/// </summary>
internal sealed class LevelRun : IDisposable
{
    public const int GameId = 4343;
    public const string SecretKey = "level-run-secret-5b81";
    private static readonly TimeSpan TransferCap = TimeSpan.FromSeconds(10);

    private readonly List<HttpPostRequest> _posts = new();
    private readonly string _trackerDatabase = Path.Combine(Path.GetTempPath(), $"stacksiege-level-tracker-{Guid.NewGuid():N}.db");

    public LevelRun(int seed, Action? beforeLaunch = null)
    {
        GmClientState.Reset();
        Save = new SaveFolder();
        Tracker = Task.Run(() => TrackerServer.StartAsync(new TrackerSettings
        {
            GameId = GameId,
            SecretKey = SecretKey,
            GameSettings = "{\"trackProgress\":true}",
            Settings = "{\"idfaAuthenticationOnInitialize\":false}",
            Database = _trackerDatabase,
        }, port: FreePort())).GetAwaiter().GetResult();
        beforeLaunch?.Invoke();

        Harness = GameHarness.Create(seed);
        // The client's state, and so the watch on its posts, belongs to the harness's world.
        GmClientState.WatchPosts(_posts.Add);
        Harness.World.Services.Set<IPreferences>(new MemoryPreferences());
        var settings = new Dictionary<string, string>
        {
            ["Gm:TrackerUrl"] = Tracker.BaseUrl,
            ["Gm:GameId"] = GameId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Gm:SecretKey"] = SecretKey,
        };
        Harness.World.Scenes.Source = GameScenes.FromContent(key => settings.GetValueOrDefault(key));
        Harness.LoadScene(0);
        Harness.Step();
        Pilot = new LevelPilot(Harness);
    }

    public GameHarness Harness { get; }

    public SaveFolder Save { get; }

    public TrackerServer Tracker { get; }

    public LevelPilot Pilot { get; }

    /// <summary>Every post the client sent to the tracker, in order.</summary>
    public IReadOnlyList<HttpPostRequest> Posts => _posts;

    /// <summary>
    /// Steps until the condition holds, letting each post in flight finish first so virtual time does not run
    /// ahead of the sockets. A bounded wait for loopback, not a timing assertion.
    /// </summary>
    public bool StepWithTracker(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            foreach (var post in _posts.ToArray())
            {
                if (!post.IsDone && !post.Completion.Wait(TransferCap))
                    throw new TimeoutException($"The post to {post.Url} did not complete within {TransferCap.TotalSeconds} s of wall time.");
            }
            Harness.Step();
        }
        return condition();
    }

    /// <summary>
    /// The game's error lines: not a fresh install's missing save files, nor the GM client's own start-up lines
    /// (tagged "[Zor…]"), which say that the client is still shaking hands while the level starts.
    /// </summary>
    public List<string> GameErrors()
    {
        var errors = new List<string>();
        foreach (var error in Harness.Log.Errors)
        {
            if (!error.StartsWith("Save file not found in", StringComparison.Ordinal) && !error.StartsWith("[Zor", StringComparison.Ordinal))
                errors.Add(error);
        }
        return errors;
    }

    public void Dispose()
    {
        Harness.Dispose();
        GmClientState.Reset();
        Task.Run(async () => await Tracker.DisposeAsync()).GetAwaiter().GetResult();
        Save.Dispose();
        try
        {
            File.Delete(_trackerDatabase);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
