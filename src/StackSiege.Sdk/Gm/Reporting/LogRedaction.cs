namespace StackSiege.Sdk.Gm.Reporting;

/// <summary>
/// Stands in for credentials in log lines: store receipts and push tokens let whoever holds them act for
/// the player, and logs travel further than the tracker does.
/// </summary>
internal static class LogRedaction
{
    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? string.Empty : $"(hidden, {secret.Length} characters)";
}
