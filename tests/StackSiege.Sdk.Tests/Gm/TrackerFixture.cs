/*
 * Runs a real tracker inside the test process with known settings and a fixed clock, so tests can
 * predict its answers. Start blocks until the server is up, and the caller must hand the server
 * back to Stop.
 */
using System.Net;
using System.Net.Sockets;
using StackSiege.Tracker;

namespace StackSiege.Sdk.Tests.Gm;

/// <summary>Starts and stops in-process trackers on 127.0.0.1, off the test's thread so its world and log stay put.</summary>
public static class TrackerFixture
{
    public const int GameId = 4242;
    public const string SecretKey = "test-secret-9f2c71d4";
    /// <summary>
    /// The tracker's clock starts here, and tests work out expected record keys from it.
    /// </summary>
    public static readonly DateTimeOffset ServerNow = new(2026, 1, 1, 0, 0, 10, TimeSpan.Zero);

    public static TrackerServer Start(int port = 0, Action<TrackerSettings>? configure = null)
    {
        var settings = new TrackerSettings
        {
            GameId = GameId,
            SecretKey = SecretKey,
            AbTestId = 17,
            AbTestGroup = 2,
            GameSettings = "{\"minClientVersion\":1.5,\"trackProgress\":true,\"adjustGiftEvent\":\"gift\"}",
            Settings = "{\"idfaAuthenticationOnInitialize\":false}",
            Database = Path.Combine(Path.GetTempPath(), $"stacksiege-sdk-tracker-{Guid.NewGuid():N}.db"),
            FaultInjection = true,
        };
        // Runs after the defaults are set, so a test can override any of them.
        configure?.Invoke(settings);
        return Task.Run(() => TrackerServer.StartAsync(settings, new Fakes.FixedTimeProvider(ServerNow), port)).GetAwaiter().GetResult();
    }

    public static void Stop(TrackerServer server) => Task.Run(async () => await server.DisposeAsync()).GetAwaiter().GetResult();

    /// <summary>A loopback port nobody listens on (for now).</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // The port is released before it is returned, so it can be taken again at any time.
        listener.Stop();
        return port;
    }
}
