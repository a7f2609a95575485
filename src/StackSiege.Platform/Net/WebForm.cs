using System.Globalization;
using System.Text;

namespace StackSiege.Platform.Net;

/// <summary>Form fields in the order they were added; sent URL-encoded in UTF-8.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        _fields.Add(new KeyValuePair<string, string>(name, value));
    }

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The body: name=value pairs joined by "&amp;", each part percent-encoded, blanks as "+".</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(EncodePart(name)).Append('=').Append(EncodePart(value));
        }

        return sb.ToString();
    }

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(Encode());

    private static string EncodePart(string s) => Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal);
}
