using System.Buffers;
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
        // Pooled: a reply is read for every post, and most are a few dozen bytes.
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        var body = ArrayPool<byte>.Shared.Rent(4096);
        var length = 0;
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(buffer.AsMemory(), cancel).ConfigureAwait(false);
                if (read == 0)
                    break;
                if ((long)length + read > maxBytes)
                    return ("", Refused(maxBytes, "went on past " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes"));
                if (length + read > body.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Max(body.Length * 2, length + read));
                    body.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(body);
                    body = larger;
                }
                buffer.AsSpan(0, read).CopyTo(body.AsSpan(length));
                length += read;
            }
            return (Decode(content, body.AsSpan(0, length)), null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            ArrayPool<byte>.Shared.Return(body);
        }
    }

    private static string Refused(int maxBytes, string what) =>
        "Reply too large: it " + what + "; at most " + maxBytes.ToString(CultureInfo.InvariantCulture) + " bytes are read.";

    private static string Decode(HttpContent content, ReadOnlySpan<byte> bytes)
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
        // A byte order mark decides, as the framework's own string read does.
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
            return Encoding.UTF8.GetString(bytes[3..]);
        return encoding.GetString(bytes);
    }
}
