using System.Globalization;
using StackSiege.Platform.Json;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm;

/// <summary>Reads the tracker's reply envelope.</summary>
public static class ZorGmHelper
{
    public const string ServerReturnCodeKey = "ServerReturnCode";

    public static ZorLog Log
    {
        get => SdkWorld.Get<Logger>().Log;
        set => SdkWorld.Get<Logger>().Log = value;
    }

    /// <summary>
    /// True only for a JSON object whose "ServerReturnCode" reads as 0. <paramref name="result"/> gets the
    /// reply object when the body was one, so a sender can still look at a refused reply. Never throws.
    /// </summary>
    public static bool GetServerResult(string? response, out Dictionary<string, object?>? result)
    {
        result = null;
        try
        {
            if (JsonReader.TryParse(response, out var value) && value is Dictionary<string, object?> map)
                result = map;

            int returnCode = -1;
            object? member = null;
            var hasMember = result is not null && result.TryGetValue(ServerReturnCodeKey, out member);
            if (hasMember)
            {
                var text = ToText(member) ?? throw new FormatException("ServerReturnCode is null.");
                var parsed = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out returnCode);
                if (!parsed)
                    returnCode = 0;
                if (parsed && returnCode == 0)
                    return true;
            }

            var message = "Server Error! ServerReturnCode: " + returnCode.ToString(CultureInfo.InvariantCulture);
            if (hasMember)
                message += " result[\"ServerReturnCode\"] = " + ReplyText.ForLog(ToText(member));
            Log.Error(message, "");
            return false;
        }
        catch (Exception)
        {
            Log.Error("Response CAN NOT be parsed: " + ReplyText.ForLog(response), "");
            result = null;
            return false;
        }
    }

    /// <summary>
    /// The text form of a value read by the JSON reader: an integer's digits, a double's decimal text,
    /// "True"/"False", a string as it is, an object or array as its JSON text. Null for a JSON null.
    /// </summary>
    public static string? ToText(object? value) => value switch
    {
        null => null,
        string s => s,
        Dictionary<string, object?> or List<object?> => JsonValueWriter.Write(value),
        bool b => b ? "True" : "False",
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    internal static void ResetForTests() => SdkWorld.Forget<Logger>();

    private sealed class Logger
    {
        public ZorLog Log = new("ZorGmHelper", DebugLevels.Info);
    }
}
