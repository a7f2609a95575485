using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace StackSiege.Tracker;

/// <summary>A tracker running in this process on 127.0.0.1 and a free port; for tests.</summary>
public sealed class TrackerServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private TrackerServer(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>"http://127.0.0.1:port/tracker", the client's base URL.</summary>
    public string BaseUrl => Root + TrackerEndpoints.BasePath;

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Root { get; }

    public RequestStore Store => _app.Services.GetRequiredService<RequestStore>();

    public FaultInjector Faults => _app.Services.GetRequiredService<FaultInjector>();

    public TrackerSettings Settings => _app.Services.GetRequiredService<IOptions<TrackerSettings>>().Value;

    /// <param name="settings">Used as given; on SQLite <see cref="TrackerSettings.Database"/> must name a file (a temp path).</param>
    /// <param name="time">The clock behind "serverTime"; the system clock when null.</param>
    /// <param name="port">A fixed loopback port, for tests that bring a tracker up where a client already looks; 0 picks a free one.</param>
    public static async Task<TrackerServer> StartAsync(TrackerSettings settings, TimeProvider? time = null, int port = 0)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.StorageKind == TrackerSettings.Sqlite && string.IsNullOrEmpty(settings.Database))
            throw new ArgumentException("Give the test tracker its own database file.", nameof(settings));
        var given = settings.Clone();
        var app = TrackerApp.Build([], builder =>
        {
            // Only what the test gives: no appsettings.json ports, no environment overrides.
            builder.Configuration.Sources.Clear();
            builder.Logging.ClearProviders();
            builder.Services.Configure<TrackerSettings>(s =>
            {
                s.GameId = given.GameId;
                s.SecretKey = given.SecretKey;
                s.AbTestId = given.AbTestId;
                s.AbTestGroup = given.AbTestGroup;
                s.GameSettings = given.GameSettings;
                s.Settings = given.Settings;
                s.QualitySetting = given.QualitySetting;
                s.Database = given.Database;
                s.Storage = given.Storage;
                s.ConnectionString = given.ConnectionString;
                s.FaultInjection = given.FaultInjection;
            });
            if (time is not null)
                builder.Services.AddSingleton(time);
            TrackerApp.ListenOnLoopback(builder, port);
        });
        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new TrackerServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
