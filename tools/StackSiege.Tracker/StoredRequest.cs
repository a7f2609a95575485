namespace StackSiege.Tracker;

/// <summary>One request as the store keeps it; the secret key is never among the fields in clear.</summary>
/// <param name="Fault">What an injected fault did to it ("reset", "status 503", ...); null when none did.</param>
public sealed record StoredRequest(long Id, string Endpoint, DateTimeOffset ReceivedAt, string FieldsJson, int ReturnCode, string? Fault = null);
