/*
 * Words a JSON value by its kind for error texts, quoting numbers as written in the source and
 * cutting long strings.
 */
using System.Text.Json;

namespace StackSiege.Platform.Scenes;

/// <summary>Short descriptions of JSON values for error messages.</summary>
internal static class SceneValues
{
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(value.GetString()!)}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {value.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };

    /// <summary>
    /// A text of 40 characters stays whole; one of 41 becomes its first 40 plus the ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";
}
