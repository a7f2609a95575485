namespace StackSiege.Platform.Tests.Net;

/// <summary>What the stub server saw: the request line, the headers as sent and the decoded body.</summary>
public sealed record RawRequest(string RequestLine, IReadOnlyList<(string Name, string Value)> Headers, string Body)
{
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Name, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}
