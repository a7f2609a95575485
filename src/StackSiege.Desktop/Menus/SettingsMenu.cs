/*
 * Shows and edits the PlayerSettings object that GameMenus holds. A step goes through
 * GameMenus.Change, which sets the property and then runs the settings callback, and the base
 * screen refreshes the value texts afterwards. Limits are kept by the property setters, so the
 * steps here need no range checks.
 */
using System.Globalization;

namespace StackSiege.Desktop.Menus;

/// <summary>Every setting, applied and kept as soon as it changes.</summary>
public sealed class SettingsMenu : MenuScreen
{
    private const float VolumeStep = 0.1f;
    private const float ScaleStep = 0.25f;

    public SettingsMenu(GameMenus menus)
        : base("Settings")
    {
        ArgumentNullException.ThrowIfNull(menus);
        var s = menus.Settings;
        // A step up from 100% asks for 1.1, and the setter clamps it back to 1.
        Add(new MenuItem("Music volume", value: () => Percent(s.MusicVolume), step: d => menus.Change(() => s.MusicVolume += d * VolumeStep)));
        Add(new MenuItem("Effects volume", value: () => Percent(s.EffectsVolume), step: d => menus.Change(() => s.EffectsVolume += d * VolumeStep)));
        // With two states, Left and Right both flip the value, so the direction is ignored.
        Add(new MenuItem("Display", value: () => s.FullScreen ? "Full screen" : "Windowed", step: _ => menus.Change(() => s.FullScreen = !s.FullScreen)));
        Add(new MenuItem("Frame cap", value: () => FrameCapText(s.FrameCap), step: d => menus.Change(() => s.FrameCap = Cycle(s.FrameCap, d))));
        Add(new MenuItem("Interface scale", value: () => Percent(s.InterfaceScale), step: d => menus.Change(() => s.InterfaceScale += d * ScaleStep)));
        Add(new MenuItem("Colour-blind palette", value: () => OnOff(s.ColorBlindPalette), step: _ => menus.Change(() => s.ColorBlindPalette = !s.ColorBlindPalette)));
        Add(new MenuItem("FPS counter", value: () => OnOff(s.ShowFps), step: _ => menus.Change(() => s.ShowFps = !s.ShowFps)));
        Add(new MenuItem("Keys", () => Stack?.Push(new KeyBindingsMenu(menus))));
        Add(new MenuItem("Back", () => Stack?.Exit(this)));
        Note = "Left and Right change a setting";
    }

    public static string FrameCapText(FrameCap cap) => cap switch
    {
        FrameCap.Thirty => "30",
        FrameCap.Sixty => "60",
        FrameCap.Uncapped => "Uncapped",
        _ => "Display rate",
    };

    private static FrameCap Cycle(FrameCap cap, int step)
    {
        // Relies on Uncapped being the last member of the enum. In C# the remainder of a negative
        // number is negative, hence the added count: DisplayRate stepped by -1 gives (-1 + 4) % 4
        // = 3, which is Uncapped.
        const int count = (int)FrameCap.Uncapped + 1;
        return (FrameCap)((((int)cap + step) % count + count) % count);
    }

    private static string Percent(float value) => MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture) + "%";

    private static string OnOff(bool on) => on ? "On" : "Off";
}
