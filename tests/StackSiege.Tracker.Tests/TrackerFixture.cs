using StackSiege.Platform.Net;
using StackSiege.Tracker.Storage;

namespace StackSiege.Tracker.Tests;

/// <summary>
/// A tracker on a free loopback port with its own database, and a client that posts to it. The
/// database is an SQLite file, or with <see cref="StoreVariable"/> set to "postgres" a schema of
/// its own on the server <see cref="ScratchSchema.ServerVariable"/> names: CI runs this suite on both.
/// </summary>
public sealed class TrackerFixture : IAsyncLifetime
{
    public const string StoreVariable = "STACKSIEGE_TRACKER_TEST_STORE";

    public const string Secret = "test-secret-Zq9";
    public static readonly DateTimeOffset Now = new(2024, 11, 14, 22, 13, 20, TimeSpan.Zero);

    /// <summary>
    /// The GUID keeps fixtures that run side by side apart. The path stays fixed for the life of
    /// the instance, which is what lets RestartAsync come back to the same database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stacksiege-tracker-" + Guid.NewGuid().ToString("N"));

    private ScratchSchema? _schema;

    public TrackerServer Server { get; private set; } = null!;

    /// <summary>Whether this run's tracker keeps its data on PostgreSQL.</summary>
    public static bool OnPostgres => string.Equals(Environment.GetEnvironmentVariable(StoreVariable), TrackerSettings.Postgres, StringComparison.OrdinalIgnoreCase);

    /// <summary>For tests that look into the SQLite file itself.</summary>
    public const string SqliteFileOnly = "Looks into the SQLite file; this run's store is PostgreSQL.";

    public string DatabasePath => Path.Combine(_folder, "tracker.db");

    public TrackerSettings Settings() => new()
    {
        GameId = 77,
        SecretKey = Secret,
        AbTestId = 3,
        AbTestGroup = 1,
        GameSettings = "{\"minClientVersion\":1.5,\"trackProgress\":true}",
        Settings = "{\"idfaAuthenticationOnInitialize\":false}",
        QualitySetting = 7,
        Database = DatabasePath,
        Storage = _schema is null ? TrackerSettings.Sqlite : TrackerSettings.Postgres,
        ConnectionString = _schema?.ConnectionString ?? "",
        FaultInjection = true,
    };

    public async Task InitializeAsync()
    {
        if (OnPostgres)
        {
            var server = ScratchSchema.Server ?? throw new InvalidOperationException($"{StoreVariable}=postgres needs {ScratchSchema.ServerVariable}.");
            _schema = ScratchSchema.Create(server);
        }

        Server = await TrackerServer.StartAsync(Settings(), new FixedTimeProvider(Now));
    }

    /// <summary>What the store takes on disk: the SQLite file and its log, or the schema's tables with their indexes.</summary>
    public long DatabaseBytes()
    {
        if (_schema is null)
            return new[] { DatabasePath, DatabasePath + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);
        using var connection = new Npgsql.NpgsqlConnection(_schema.ConnectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(SUM(pg_total_relation_size(c.oid)), 0) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace WHERE n.nspname = @schema AND c.relkind = 'r'";
        cmd.Parameters.AddWithValue("schema", _schema.Name);
        return Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task RestartAsync()
    {
        // The old server goes first so that two never share the database file. Server is then a
        // new object, so its address has to be read again after a restart.
        await Server.DisposeAsync();
        Server = await TrackerServer.StartAsync(Settings(), new FixedTimeProvider(Now));
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        _schema?.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    public static WebForm Form(string secret = Secret, int gameId = 77, string? deviceId = "device-1")
    {
        var form = new WebForm();
        form.AddField("clientApiVersion", "1.2");
        form.AddField("secretKey", secret);
        form.AddField("gameId", gameId);
        form.AddField("platform", 0);
        form.AddField("environment", 1);
        if (deviceId is not null)
            form.AddField("deviceId", deviceId);
        form.AddField("lang", "English");
        return form;
    }

    /// <summary>Registers a device the way the client does and gives back its player id.</summary>
    public async Task<long> InitializePlayerAsync(string deviceId = "device-1")
    {
        var reply = await PostAsync("initialize", Form(deviceId: deviceId));
        return System.Text.Json.JsonDocument.Parse(reply.Text).RootElement.GetProperty("playerId").GetInt64();
    }

    /// <summary>The common fields followed by the given ones, in order.</summary>
    public static WebForm Form(IEnumerable<(string Name, string Value)> fields, string secret = Secret)
    {
        // Passing null leaves the device id out, so a caller's own "deviceId" field is not a
        // duplicate.
        var form = Form(secret, deviceId: null);
        foreach (var (name, value) in fields)
            form.AddField(name, value);
        return form;
    }

    public async Task<System.Text.Json.JsonElement> ReplyAsync(string endpoint, IEnumerable<(string Name, string Value)> fields)
    {
        var reply = await PostAsync(endpoint, Form(fields));
        Assert.Equal(200, reply.ResponseCode);
        return System.Text.Json.JsonDocument.Parse(reply.Text).RootElement;
    }

    public async Task<HttpPostRequest> PostAsync(string endpoint, WebForm form, int timeoutSeconds = 30)
    {
        var request = FormPost.Create($"{Server.BaseUrl}/{endpoint}", form);
        request.ChunkedTransfer = false;
        request.UseExpectContinue = false;
        request.TimeoutSeconds = timeoutSeconds;
        await request.Send().Completion;
        return request;
    }
}
