/*
 * Runs the same checks on SQLite and PostgreSQL, so that both stores behave alike when several
 * instances share one database. Database(kind) prepares the storage and returns a function; each
 * call to it opens another store on that same storage and registers it for cleanup. The tests
 * write through one instance and read through another, so a figure held only in one instance's
 * memory would show up as a difference. Dispose closes the stores first and removes the storage
 * afterwards.
 */
using StackSiege.Tracker.Storage;

namespace StackSiege.Tracker.Tests;

/// <summary>
/// What every store keeps to, run on both: two stores on one database stand for two tracker
/// instances sharing it. PostgreSQL cases need a server (see <see cref="ScratchSchema"/>).
/// </summary>
public sealed class StoreContractTests : IDisposable
{
    private static readonly DateTimeOffset Now = TrackerFixture.Now;
    /// <summary>
    /// Disposed from front to back, so the position in the list sets the order of cleanup.
    /// </summary>
    private readonly List<IDisposable> _cleanup = [];
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "stacksiege-store-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<string> Stores() => [TrackerSettings.Sqlite, TrackerSettings.Postgres];

    /// <summary>A database and a way to open another store (instance) on it.</summary>
    private Func<RequestStore> Database(string kind)
    {
        if (kind == TrackerSettings.Sqlite)
        {
            // The returned function captures this path, so every store it opens works on the same
            // file.
            var path = Path.Combine(_folder, "tracker.db");
            return () => Keep(new RequestStore(path));
        }

        // Skip.If leaves the test by an exception that only the Skippable attributes report as
        // skipped, hence SkippableTheory on the tests. Past this line Server is not null.
        Skip.If(ScratchSchema.Server is null, ScratchSchema.MissingReason);
        // Each test case gets a schema of its own, which keeps ids and counts independent of other
        // cases on the same server.
        var schema = ScratchSchema.Create(ScratchSchema.Server!);
        _cleanup.Add(schema);
        return () => Keep(new RequestStore(new PostgresDialect(schema.ConnectionString)));
    }

    private RequestStore Keep(RequestStore store)
    {
        // Stores close before the schema goes.
        _cleanup.Insert(0, store);
        return store;
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Instances_hand_out_one_id_per_device_and_never_the_same_id_twice(string kind)
    {
        var open = Database(kind);
        var instances = new[] { open(), open() };
        var devices = Enumerable.Range(0, 40).Select(i => "device-" + i).ToList();

        // Every device asks both instances at once, twice over.
        var asked = await Task.WhenAll(devices.SelectMany(d => Enumerable.Range(0, 4).Select(i =>
            Task.Run(() => (Device: d, Id: instances[i % 2].PlayerFor(d, Now))))));

        // The 40 devices make 160 calls, four for each device and two of those on each instance.
        // Collecting the distinct ids per device shows whether a race gave one device two ids;
        // comparing them across devices shows whether two devices got the same one.
        var byDevice = asked.GroupBy(a => a.Device).ToDictionary(g => g.Key, g => g.Select(a => a.Id).Distinct().ToList());
        Assert.All(byDevice.Values, ids => Assert.Single(ids));
        Assert.Equal(devices.Count, byDevice.Values.Select(ids => ids[0]).Distinct().Count());
        Assert.DoesNotContain(0L, byDevice.Values.Select(ids => ids[0]));
        Assert.Equal(devices.Count, instances[1].Players().Count);
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public async Task Concurrent_resends_to_different_instances_store_each_record_once_and_count_every_delivery(string kind)
    {
        var open = Database(kind);
        var instances = new[] { open(), open() };
        var player = instances[0].PlayerFor("device-1", Now);
        var other = instances[1].PlayerFor("device-2", Now);
        // L001 appears twice with the same values, so each delivery of this post counts twice for
        // it: 12 deliveries give 24, against 12 for L002 and L003.
        NewProgressRecord[] post =
        [
            new("L002", 1, 80, 1), new("L001", 1, 95, 1), new("L001", 1, 95, 1), new("L003", 2, 40, 0),
        ];
        NewSessionRecord[] sessions = [new(player + "_1731622400", 31, "{}", [new Impression("admob", "banner", 1, 0.25)])];

        // Six deliveries go to each instance, all carrying the same records, so the two stores
        // race to insert the same keys.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() =>
        {
            var instance = instances[i % 2];
            instance.AddProgress(player, post, Now);
            instance.AddSessionRecords(player, sessions, Now);
        })));
        instances[1].AddProgress(other, [new("L001", 1, 60, 1)], Now);

        var records = instances[0].ProgressRecords(playerId: player);
        Assert.Equal(
            [("L001", 1, 95, 24), ("L002", 1, 80, 12), ("L003", 0, 40, 12)],
            records.Select(r => (r.StepName, r.Status, r.StepDuration, r.Deliveries)).OrderBy(r => r.StepName));
        var stored = Assert.Single(instances[1].SessionRecords());
        Assert.Equal(12, stored.Deliveries);
        // The impression is stored once although its record arrived 12 times: a resend raises the
        // delivery count and adds no further impressions.
        Assert.Single(instances[0].Impressions());

        // Every instance shows the same figures, counted from the database.
        var funnels = instances.Select(s => s.ProgressFunnel(TrackerPage.FunnelSteps)).ToList();
        // Step 1 has two players and averages (95 + 60) / 2 = 77.5, so resends carry no extra
        // weight. L003 has status 0 and does not appear.
        Assert.Equal([new FunnelStep(1, 2, 77.5), new FunnelStep(2, 1, 80)], funnels[0]);
        Assert.Equal(funnels[0], funnels[1]);
        Assert.Equal(instances[0].SessionsPerDay(3), instances[1].SessionsPerDay(3));
        Assert.Equal(TrackerPage.Build(instances[0]), TrackerPage.Build(instances[1]));
    }

    [SkippableTheory]
    [MemberData(nameof(Stores))]
    public void The_schema_is_versioned_and_a_newer_one_is_not_opened(string kind)
    {
        var open = Database(kind);
        // Stays open while the second store starts on the same database, as with two running
        // instances.
        var first = open();
        first.PlayerFor("device-1", Now);
        first.AddProgress(1, [new("L001", 1, 95, 1)], Now);

        // A second start migrates nothing and loses nothing.
        var again = open();
        Assert.Equal(1, again.PlayerFor("device-1", Now));
        Assert.Equal([new FunnelStep(1, 1, 95)], again.ProgressFunnel(TrackerPage.FunnelSteps));

        using (var connection = again.Dialect.OpenRead())
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "SELECT version FROM schema_version";
            // The drivers may return different integer types for the same column, so the value is
            // converted before it is compared.
            Assert.Equal(SchemaVersion.Current, Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture));
            // Raises the version by one to imitate a database that a later tracker has already
            // migrated.
            cmd.CommandText = "UPDATE schema_version SET version = version + 1";
            cmd.ExecuteNonQuery();
        }

        // The constructor throws before Keep is reached, so no half-opened store ends up in the
        // cleanup list.
        var error = Assert.Throws<InvalidOperationException>(() => open());
        Assert.Contains("newer tracker", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Clearing the pools comes between closing the stores and deleting the folder, since a pooled
    /// connection may still hold the database file. PostgreSQL cases store nothing in the folder,
    /// so it may not exist.
    /// </summary>
    public void Dispose()
    {
        foreach (var item in _cleanup)
            item.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }
}
