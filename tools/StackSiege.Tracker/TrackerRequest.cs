namespace StackSiege.Tracker;

/// <summary>A received form post, fields in the order sent.</summary>
public sealed class TrackerRequest(string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields, DateTimeOffset receivedAt)
{
    public string Endpoint { get; } = endpoint;

    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; } = fields;

    public DateTimeOffset ReceivedAt { get; } = receivedAt;

    /// <summary>The first value of a field, or null.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var (key, value) in Fields)
            {
                if (key == name)
                    return value;
            }

            return null;
        }
    }
}
