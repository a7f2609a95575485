namespace StackSiege.Platform.Json;

/// <summary>Malformed JSON text, or JSON whose shape does not fit the record it is read into.</summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException(string message, long position = -1, string? path = null)
        : base(Compose(message, position, path))
    {
        Position = position;
        Path = path;
    }

    /// <summary>Character offset in the text where reading failed; -1 when it is not about the text.</summary>
    public long Position { get; }

    /// <summary>Field path of a record member that did not fit, for example "m_values[0].stepCount".</summary>
    public string? Path { get; }

    private static string Compose(string message, long position, string? path)
    {
        if (path is not null)
            return $"{message} (at '{path}')";
        return position >= 0 ? $"{message} (at character {position})" : message;
    }
}
