using System.Globalization;
using System.Text;

namespace StackSiege.Platform.Net;

/// <summary>
/// Reads a reply body as it streams in, up to a cap. A reply is outside input: one that states or
/// turns out to be longer than the cap is not read further, whatever its sender claims.
/// </summary>
internal static class ReplyReader
{
    /// <returns>The body text, or null and why the reply was refused.</returns>
    public static async Task<(string Body, string? OverCap)> ReadAsync(HttpContent content, int maxBytes, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } stated && stated > maxBytes)
            return ("", Refused(maxBytes, "states " + stated.ToString(CultureInfo.InvariantCulture) + " bytes"));

        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        using var body = new MemoryStream();
        while (true)
        {
            var read = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (read == 0)
                break;
            if (body.Length + read > maxBytes)
                return ("", Refused(maxBytes, "went on past " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes"));
            body.Write(buffer, 0, read);
        }
        return (Decode(content, body), null);
    }

    private static string Refused(int maxBytes, string what) =>
        "Reply too large: it " + what + "; at most " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes are read.";

    private static string Decode(HttpContent content, MemoryStream body)
    {
        var encoding = Encoding.UTF8;
        if (content.Headers.ContentType?.CharSet is { Length: > 0 } charset)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, as the client would without one.
            }
        }
        var bytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        // A byte order mark decides, as the framework's own string read does.
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            return Encoding.UTF8.GetString(bytes[3..]);
        return encoding.GetString(bytes);
    }
}
