namespace StackSiege.Tracker;

/// <summary>One request as the store keeps it; the secret key is never among the fields in clear.</summary>
public sealed record StoredRequest(long Id, string Endpoint, DateTimeOffset ReceivedAt, string FieldsJson, int ReturnCode);
