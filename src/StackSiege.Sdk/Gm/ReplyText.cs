using System.Globalization;
using System.Text;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// Reply bodies as they go into log lines: a short prefix with anything that is not printable
/// escaped, and the length stated when the body was cut. A reply is outside input: a huge one must not
/// flood the log, and raw control bytes must not reach a terminal.
/// </summary>
internal static class ReplyText
{
    public const int MaxLoggedCharacters = 256;

    public static string ForLog(string? body)
    {
        if (string.IsNullOrEmpty(body))
            return string.Empty;
        var cut = body.Length > MaxLoggedCharacters;
        var length = cut ? MaxLoggedCharacters : body.Length;
        if (cut && char.IsHighSurrogate(body[length - 1]))
            length--;
        var sb = new StringBuilder(length + 48);
        for (var i = 0; i < length; i++)
        {
            var c = body[i];
            if (char.IsHighSurrogate(c) && i + 1 < length && char.IsLowSurrogate(body[i + 1]))
            {
                sb.Append(c).Append(body[++i]);
                continue;
            }

            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (IsPrintable(c))
                        sb.Append(c);
                    else
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        if (cut)
            sb.Append("... (cut, ").Append(body.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    // Control and format characters (escape sequences, direction overrides) and lone surrogates are not.
    private static bool IsPrintable(char c) =>
        !char.IsSurrogate(c) && CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.OtherNotAssigned);
}
