using StackSiege.Desktop.Input;

namespace StackSiege.Desktop.Menus;

/// <summary>What the player sets in the menu. The program reads and keeps them; the host applies them.</summary>
public sealed class PlayerSettings
{
    public const float MinInterfaceScale = 0.75f;
    public const float MaxInterfaceScale = 1.5f;

    // The sound's own defaults, so a menu opened before any change shows what is heard.
    private float _musicVolume = 0.6f;
    private float _effectsVolume = 0.8f;
    private float _interfaceScale = 1f;

    /// <summary>0..1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => _musicVolume = Volume(value);
    }

    /// <summary>0..1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => _effectsVolume = Volume(value);
    }

    public bool FullScreen { get; set; }

    public FrameCap FrameCap { get; set; }

    /// <summary>HUD and menu size against the window's own scaling, <see cref="MinInterfaceScale"/> to <see cref="MaxInterfaceScale"/>.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, MinInterfaceScale, MaxInterfaceScale) : 1f;
    }

    /// <summary>Resource colours and health bars that stay apart under the common colour-vision deficiencies.</summary>
    public bool ColorBlindPalette { get; set; }

    public bool ShowFps { get; set; }

    public KeyBindings Keys { get; } = new();

    /// <summary>The frame rate the window holds for <see cref="FrameCap"/>: null follows the game and the monitor, 0 is uncapped.</summary>
    public int? FixedFrameRate => FrameCap switch
    {
        FrameCap.Thirty => 30,
        FrameCap.Sixty => 60,
        FrameCap.Uncapped => 0,
        _ => null,
    };

    // Volumes move in tenths; rounding keeps 0.7 + 0.1 from drifting away from 0.8.
    private static float Volume(float value) => float.IsFinite(value) ? MathF.Round(Math.Clamp(value, 0f, 1f) * 20f) / 20f : 1f;
}
