using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Configuration;
using StackSiege.Desktop.Input;
using StackSiege.Desktop.Menus;

namespace StackSiege.Settings;

/// <summary>
/// The menu's settings in the user settings file (~/.config/StackSiege/appsettings.json): read from the run's
/// settings, so the environment and the command line can still override them, and written back into that one file,
/// leaving every other key in it (the GM client's secret key among them) as it was.
/// </summary>
public sealed class PlayerSettingsStore
{
    public const string MusicKey = "Audio:Music";
    public const string EffectsKey = "Audio:Effects";
    public const string FullScreenKey = "Display:FullScreen";
    public const string FrameCapKey = "Display:FrameCap";
    public const string InterfaceScaleKey = "Display:InterfaceScale";
    public const string ColorBlindKey = "Display:ColorBlindPalette";
    public const string ShowFpsKey = "Display:ShowFps";
    public const string KeysSection = "Keys";

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public PlayerSettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = filePath;
    }

    /// <summary>The store on the user settings file of this machine.</summary>
    public static PlayerSettingsStore ForUser() => new(Path.Combine(AppConfiguration.UserConfigFolder(), "appsettings.json"));

    public string FilePath { get; }

    /// <summary>
    /// The settings a run starts with. A value that does not read is left at its default and named in
    /// <paramref name="problems"/>, so a mistyped file never stops the game.
    /// </summary>
    public static PlayerSettings Read(IConfiguration settings, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(problems);
        var result = new PlayerSettings();
        if (Number(settings, MusicKey, problems) is { } music)
            result.MusicVolume = music;
        if (Number(settings, EffectsKey, problems) is { } effects)
            result.EffectsVolume = effects;
        if (Flag(settings, FullScreenKey, problems) is { } full)
            result.FullScreen = full;
        if (settings[FrameCapKey] is { Length: > 0 } cap)
        {
            if (ParseFrameCap(cap) is { } parsed)
                result.FrameCap = parsed;
            else
                problems.Add($"{FrameCapKey} needs display, 30, 60 or uncapped, not '{cap}'");
        }

        if (Number(settings, InterfaceScaleKey, problems) is { } scale)
            result.InterfaceScale = scale;
        if (Flag(settings, ColorBlindKey, problems) is { } safe)
            result.ColorBlindPalette = safe;
        if (Flag(settings, ShowFpsKey, problems) is { } fps)
            result.ShowFps = fps;
        ReadKeys(settings, result.Keys, problems);
        return result;
    }

    /// <summary>
    /// Writes the settings into the file, whole or not at all. A file that is not JSON is left alone and the
    /// reason returned, since writing over it would lose whatever else the player keeps there.
    /// </summary>
    public string? Save(PlayerSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        JsonObject root;
        try
        {
            root = File.Exists(FilePath) ? ParseObject(File.ReadAllText(FilePath)) : new JsonObject();
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            return $"the settings were not saved: {FilePath} is not a JSON object ({e.Message})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the settings were not saved: {FilePath} could not be read ({e.Message})";
        }

        Set(root, MusicKey, JsonValue.Create(Math.Round(settings.MusicVolume, 2)));
        Set(root, EffectsKey, JsonValue.Create(Math.Round(settings.EffectsVolume, 2)));
        Set(root, FullScreenKey, JsonValue.Create(settings.FullScreen));
        Set(root, FrameCapKey, JsonValue.Create(FrameCapText(settings.FrameCap)));
        Set(root, InterfaceScaleKey, JsonValue.Create(Math.Round(settings.InterfaceScale, 2)));
        Set(root, ColorBlindKey, JsonValue.Create(settings.ColorBlindPalette));
        Set(root, ShowFpsKey, JsonValue.Create(settings.ShowFps));
        foreach (var direction in Enum.GetValues<MoveDirection>())
        {
            var names = new string[KeyBindings.SlotsPerDirection];
            for (var slot = 0; slot < names.Length; slot++)
                names[slot] = KeyBindings.NameOf(settings.Keys.Get(direction, slot));
            Set(root, KeysSection + ":" + direction, JsonValue.Create(string.Join(",", names)));
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            // Beside the file and moved over it, so a crash mid-write leaves the old file whole.
            var temporary = FilePath + ".tmp";
            File.WriteAllText(temporary, root.ToJsonString(Indented) + Environment.NewLine);
            File.Move(temporary, FilePath, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the settings were not saved to {FilePath}: {e.Message}";
        }
    }

    /// <summary>One line for the log: what a run starts with.</summary>
    public static string Describe(PlayerSettings s)
    {
        ArgumentNullException.ThrowIfNull(s);
        var keys = new List<string>(4);
        foreach (var direction in Enum.GetValues<MoveDirection>())
            keys.Add(direction.ToString().ToLowerInvariant() + " " + KeyBindings.NameOf(s.Keys.Get(direction, 0)) + "/" + KeyBindings.NameOf(s.Keys.Get(direction, 1)));
        return string.Create(CultureInfo.InvariantCulture,
            $"music {Math.Round(s.MusicVolume * 100)}%, effects {Math.Round(s.EffectsVolume * 100)}%, {(s.FullScreen ? "full screen" : "windowed")}, "
            + $"frame cap {FrameCapText(s.FrameCap)}, interface {Math.Round(s.InterfaceScale * 100)}%, colour-blind palette {(s.ColorBlindPalette ? "on" : "off")}, "
            + $"FPS counter {(s.ShowFps ? "on" : "off")}, keys {string.Join(", ", keys)}");
    }

    public static string FrameCapText(FrameCap cap) => cap switch
    {
        FrameCap.Thirty => "30",
        FrameCap.Sixty => "60",
        FrameCap.Uncapped => "uncapped",
        _ => "display",
    };

    public static FrameCap? ParseFrameCap(string text) => text.Trim().ToLowerInvariant() switch
    {
        "display" => FrameCap.DisplayRate,
        "30" => FrameCap.Thirty,
        "60" => FrameCap.Sixty,
        "uncapped" or "0" => FrameCap.Uncapped,
        _ => null,
    };

    private static void ReadKeys(IConfiguration settings, KeyBindings keys, List<string> problems)
    {
        var read = new KeyBindings();
        var any = false;
        foreach (var direction in Enum.GetValues<MoveDirection>())
        {
            var key = KeysSection + ":" + direction;
            if (settings[key] is not { Length: > 0 } text)
                continue;
            var names = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            for (var slot = 0; slot < names.Length && slot < KeyBindings.SlotsPerDirection; slot++)
            {
                if (!KeyNames.TryGetKey(names[slot], out var found))
                {
                    problems.Add($"{key}: '{names[slot]}' is not a key name");
                    continue;
                }

                if (!read.TrySet(direction, slot, found, out var refusal))
                {
                    // Two directions may swap keys in a file written by hand: free the key from its default place first.
                    FreeDefault(read, found, direction, slot);
                    if (!read.TrySet(direction, slot, found, out refusal))
                    {
                        problems.Add($"{key}: {refusal}");
                        continue;
                    }
                }

                any = true;
            }
        }

        if (any)
            keys.CopyFrom(read);
    }

    // A key still in a default slot that the file has not reached yet gives way to the file's choice.
    private static void FreeDefault(KeyBindings keys, Raylib_cs.KeyboardKey key, MoveDirection direction, int slot)
    {
        foreach (var other in Enum.GetValues<MoveDirection>())
        {
            for (var s = 0; s < KeyBindings.SlotsPerDirection; s++)
            {
                if ((other, s) != (direction, slot) && keys.Get(other, s) == key)
                    keys.Unbind(other, s);
            }
        }
    }

    private static float? Number(IConfiguration settings, string key, List<string> problems)
    {
        if (settings[key] is not { Length: > 0 } text)
            return null;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value))
            return value;
        problems.Add($"{key} needs a number, not '{text}'");
        return null;
    }

    private static bool? Flag(IConfiguration settings, string key, List<string> problems)
    {
        if (settings[key] is not { Length: > 0 } text)
            return null;
        if (bool.TryParse(text.Trim(), out var value))
            return value;
        problems.Add($"{key} needs true or false, not '{text}'");
        return null;
    }

    private static JsonObject ParseObject(string text)
    {
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        if (string.IsNullOrWhiteSpace(text))
            return new JsonObject();
        return JsonNode.Parse(text, documentOptions: options) as JsonObject
            ?? throw new InvalidDataException("the top level is not an object");
    }

    private static void Set(JsonObject root, string key, JsonNode? value)
    {
        var parts = key.Split(':');
        var node = root;
        for (var i = 0; i < parts.Length - 1; i++)
        {
            if (node[parts[i]] is not JsonObject child)
            {
                child = new JsonObject();
                node[parts[i]] = child;
            }

            node = child;
        }

        node[parts[^1]] = value;
    }
}
