namespace StackSiege.Tracker;

/// <summary>
/// Keeps posts to the tracker's endpoints to what the game's client sends: a url-encoded form
/// and no Origin header. A web page can make a browser post a form anywhere without asking; the
/// browser names the page in Origin, and a page's fetch can pick other content types.
/// </summary>
public static class PostGuard
{
    public const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>Why a post is refused and the HTTP status it gets; null for a post the client could have sent.</summary>
    public static (int Status, string Reason)? Refusal(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var origin = request.Headers.Origin.ToString();
        if (origin.Length > 0 && !string.Equals(origin, request.Scheme + "://" + request.Host.Value, StringComparison.OrdinalIgnoreCase))
            return (StatusCodes.Status403Forbidden, "Posts from a web page's origin are not taken.");
        if (!request.HasFormContentType || !IsUrlEncoded(request.ContentType))
            return (StatusCodes.Status415UnsupportedMediaType, $"The body must be {FormContentType}.");
        return null;
    }

    private static bool IsUrlEncoded(string? contentType)
    {
        if (contentType is null)
            return false;
        var semicolon = contentType.IndexOf(';', StringComparison.Ordinal);
        var media = (semicolon < 0 ? contentType : contentType[..semicolon]).Trim();
        return string.Equals(media, FormContentType, StringComparison.OrdinalIgnoreCase);
    }
}
