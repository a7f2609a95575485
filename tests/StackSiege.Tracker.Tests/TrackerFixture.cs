/*
 * Runs a real tracker server inside the test process and posts forms to it over HTTP, so a test
 * sees the replies a client would get. InitializeAsync must finish before anything else is used,
 * because Server is null until then; a test class that keeps a fixture in a field forwards both
 * lifetime calls to it. The Form overloads build a body, PostAsync sends it, and ReplyAsync and
 * InitializePlayerAsync read the JSON that comes back.
 */
using StackSiege.Platform.Net;

namespace StackSiege.Tracker.Tests;

/// <summary>A tracker on a free loopback port with its own database file, and a client that posts to it.</summary>
public sealed class TrackerFixture : IAsyncLifetime
{
    public const string Secret = "test-secret-Zq9";
    public static readonly DateTimeOffset Now = new(2024, 11, 14, 22, 13, 20, TimeSpan.Zero);

    /// <summary>
    /// The GUID keeps fixtures that run side by side apart. The path stays fixed for the life of
    /// the instance, which is what lets RestartAsync come back to the same database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stacksiege-tracker-" + Guid.NewGuid().ToString("N"));

    public TrackerServer Server { get; private set; } = null!;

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
        FaultInjection = true,
    };

    public async Task InitializeAsync() => Server = await TrackerServer.StartAsync(Settings(), new FixedTimeProvider(Now));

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
        // The folder can only go once the server has let go of the file. An IOException here
        // leaves a temporary folder behind instead of failing the test.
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
