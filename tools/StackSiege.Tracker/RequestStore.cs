using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using StackSiege.Tracker.Storage;

namespace StackSiege.Tracker;

/// <summary>
/// Players, received requests and what the reporting endpoints took, in the store
/// "Tracker:Storage" names: an SQLite file (the default) or a PostgreSQL database several
/// instances share. Every value from outside goes in as a parameter. Writes that must happen
/// once (a player per device, a record per identity) rest on unique keys, never on a read first.
/// </summary>
public sealed partial class RequestStore : IDisposable
{
    public const string Redacted = "[redacted]";

    private readonly StoreDialect _dialect;

    /// <summary>An SQLite store in the file at <paramref name="path"/>.</summary>
    public RequestStore(string path)
        : this(new SqliteDialect(path))
    {
    }

    public RequestStore(StoreDialect dialect)
    {
        ArgumentNullException.ThrowIfNull(dialect);
        _dialect = dialect;
        try
        {
            _dialect.Migrate();
        }
        catch
        {
            _dialect.Dispose();
            throw;
        }
    }

    /// <summary>The store the settings name.</summary>
    public static RequestStore Open(TrackerSettings settings, Func<string> defaultDatabasePath)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.StorageKind switch
        {
            TrackerSettings.Postgres => new RequestStore(new PostgresDialect(settings.ConnectionString)),
            _ => new RequestStore(string.IsNullOrEmpty(settings.Database) ? defaultDatabasePath() : settings.Database),
        };
    }

    public StoreDialect Dialect => _dialect;

    /// <summary>
    /// Keeps a request, every value cut short; a "secretKey" field is stored as <see cref="Redacted"/>.
    /// An accepted request (code 0) keeps only the fields its endpoint reads; a refused one keeps at
    /// most <see cref="TrackerLimits.SummaryFields"/> fields, so posts cannot fill the store either way.
    /// </summary>
    /// <param name="returnCode">The code answered, or <see cref="TrackerReturnCodes.NotHandled"/> when a fault took the request.</param>
    /// <param name="fault">What an injected fault did to the request; null when none did.</param>
    public long Record(string endpoint, DateTimeOffset receivedAt, IReadOnlyList<KeyValuePair<string, string>> fields, int returnCode, string? fault = null)
    {
        var accepted = returnCode == TrackerReturnCodes.Success;
        using var turn = _dialect.BeginWrite();
        using var cmd = turn.Connection.Command(
            "INSERT INTO requests (endpoint, received_at, fields, return_code, fault) VALUES (@endpoint, @at, @fields, @code, @fault) RETURNING id");
        cmd.Add("@endpoint", endpoint);
        cmd.Add("@at", _dialect.Time(receivedAt));
        cmd.Add("@fields", FieldsToJson(accepted ? TrackerFields.Known(endpoint, fields) : fields, accepted));
        cmd.Add("@code", returnCode);
        cmd.Add("@fault", fault);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>The player of a device: the same id on every call for the same device, on every instance, never 0.</summary>
    public long PlayerFor(string deviceId, DateTimeOffset now)
    {
        using var turn = _dialect.BeginWrite();
        using (var insert = turn.Connection.Command("INSERT INTO players (device_id, created_at) VALUES (@device, @at) ON CONFLICT (device_id) DO NOTHING"))
        {
            insert.Add("@device", deviceId);
            insert.Add("@at", _dialect.Time(now));
            insert.ExecuteNonQuery();
        }

        using var select = turn.Connection.Command("SELECT player_id FROM players WHERE device_id = @device");
        select.Add("@device", deviceId);
        return Convert.ToInt64(select.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public IReadOnlyList<StoredRequest> Requests(string? endpoint = null)
    {
        using var connection = _dialect.OpenRead();
        using var cmd = connection.Command(endpoint is null
            ? "SELECT id, endpoint, received_at, fields, return_code, fault FROM requests ORDER BY id"
            : "SELECT id, endpoint, received_at, fields, return_code, fault FROM requests WHERE endpoint = @endpoint ORDER BY id");
        if (endpoint is not null)
            cmd.Add("@endpoint", endpoint);
        var result = new List<StoredRequest>();
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            result.Add(new StoredRequest(
                reader.GetInt64(0),
                reader.GetString(1),
                Time(reader, 2),
                reader.GetString(3),
                reader.GetInt32(4),
                reader.IsDBNull(5) ? null : reader.GetString(5)));
        }

        return result;
    }

    private static string FieldsToJson(IReadOnlyList<KeyValuePair<string, string>> fields, bool accepted)
    {
        var valueChars = accepted ? TrackerLimits.AcceptedValueChars : TrackerLimits.SummaryValueChars;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            // An array of pairs keeps the order and repeated names exactly as they came.
            writer.WriteStartArray();
            var written = 0;
            foreach (var (name, value) in fields)
            {
                if (written == TrackerLimits.SummaryFields)
                {
                    writer.WriteStartArray();
                    writer.WriteStringValue("...");
                    writer.WriteStringValue($"{fields.Count - written} more fields");
                    writer.WriteEndArray();
                    break;
                }

                writer.WriteStartArray();
                writer.WriteStringValue(Shorten(name, TrackerLimits.SummaryValueChars));
                writer.WriteStringValue(name == "secretKey" ? Redacted : Shorten(value, valueChars));
                writer.WriteEndArray();
                written++;
            }

            writer.WriteEndArray();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Shorten(string text, int chars)
    {
        // No store keeps a NUL in text; the log shows where one was.
        text = text.Replace('\0', '\uFFFD');
        if (text.Length <= chars)
            return text;
        // Never between the halves of a surrogate pair: the JSON writer refuses a lone half.
        var cut = char.IsHighSurrogate(text[chars - 1]) ? chars - 1 : chars;
        return string.Concat(text.AsSpan(0, cut), $"... ({text.Length} chars)");
    }

    private static DateTimeOffset Time(DbDataReader reader, int ordinal) => reader.GetValue(ordinal) switch
    {
        DateTime time => new DateTimeOffset(DateTime.SpecifyKind(time, DateTimeKind.Utc)),
        var text => DateTimeOffset.Parse((string)text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal),
    };

    public void Dispose() => _dialect.Dispose();
}
