/*
 * Assembles the tracker as an ASP.NET Core application in a fixed order: settings and their
 * checks, shared singletons, the caller's adjustments, then the host-name check, the routes and a
 * start-up hook. The settings object, fault injector and request store are singletons, so requests
 * share one of each. Build only returns the application; the caller starts it. ListenOnLoopback is
 * meant for the configure callback, while the builder can still be changed.
 */
using System.Net;
using System.Text.Json;

namespace StackSiege.Tracker;

/// <summary>Builds the tracker application from configuration, for the command line and for tests.</summary>
public static class TrackerApp
{
    /// <param name="configure">Adjusts the builder before it is built (tests bind an ephemeral port and fixed settings).</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // Settings beside the program, wherever it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The limit is 1 << 20, or 1,048,576 bytes. Kestrel fails a read past it with status 413,
        // which the endpoint code turns into a TooLarge reply.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = TrackerLimits.MaxBodyBytes);
        // ValidateOnStart runs these checks when the host starts, so a bad value stops the start
        // instead of surfacing at the first use of the settings.
        builder.Services.AddOptions<TrackerSettings>()
            .Bind(builder.Configuration.GetSection(TrackerSettings.SectionName))
            .Validate(s => IsJsonObject(s.GameSettings), "Tracker:GameSettings must be a JSON object as text.")
            .Validate(s => s.Settings is null || IsJsonObject(s.Settings), "Tracker:Settings must be a JSON object as text.")
            .Validate(s => !string.IsNullOrEmpty(s.SecretKey), "Tracker:SecretKey must be set.")
            .Validate(s => s.StorageKind is TrackerSettings.Sqlite or TrackerSettings.Postgres, "Tracker:Storage must be sqlite or postgres.")
            .Validate(s => s.StorageKind != TrackerSettings.Postgres || !string.IsNullOrWhiteSpace(s.ConnectionString), "Tracker:ConnectionString must be set when Tracker:Storage is postgres.")
            .ValidateOnStart();
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new FaultInjector(sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<TrackerSettings>>().Value.FaultInjection));
        // The factory runs at the first resolve, not here, so settings changed by the configure
        // callback still decide which store is opened.
        builder.Services.AddSingleton(sp =>
        {
            var settings = sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<TrackerSettings>>().Value;
            return RequestStore.Open(settings, DefaultDatabasePath);
        });
        // Runs after the registrations above because the last one wins: a clock or settings action
        // added here overrides the default.
        configure?.Invoke(builder);

        var app = builder.Build();
        // The Host header is the sender's choice whatever address the socket is bound to, so it is
        // checked ahead of the routes. Returning without calling next keeps a refused request from
        // reaching them.
        app.Use(async (context, next) =>
        {
            if (!LoopbackGuard.IsLoopbackHost(context.Request.Host))
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync("This tracker answers loopback host names only.");
                return;
            }

            await next(context);
        });
        TrackerEndpoints.Map(app);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var settings = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<TrackerSettings>>().Value;
            if (settings.SecretKey == TrackerSettings.DevelopmentPlaceholderSecret)
                app.Logger.LogWarning("Tracker:SecretKey is the development placeholder; set a real one outside development.");
            if (settings.FaultInjection)
                app.Logger.LogWarning("Tracker:FaultInjection is on: {Path} can make this tracker fail on purpose.", TrackerEndpoints.BasePath + "/_faults");
            // Created now so a bad database path fails at start, not on the first request.
            var store = app.Services.GetRequiredService<RequestStore>();
            app.Logger.LogInformation("Tracker storage: {Storage}, schema version {Version}.", store.Dialect.Name, Storage.SchemaVersion.Current);
        });
        return app;
    }

    /// <summary>Listen on 127.0.0.1 only, on the given port (0 picks a free one).</summary>
    public static void ListenOnLoopback(WebApplicationBuilder builder, int port) =>
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));

    private static bool IsJsonObject(string? text)
    {
        if (text is null)
            return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            // Valid JSON is not enough: "[1]" parses but is an array, so it fails the check, while
            // "{}" passes.
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>
    /// Handed to RequestStore.Open as a function. With XDG_DATA_HOME unset and a home of /home/u it
    /// gives /home/u/.local/share/StackSiege/tracker.db.
    /// </summary>
    private static string DefaultDatabasePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "StackSiege", "tracker.db");
    }
}
