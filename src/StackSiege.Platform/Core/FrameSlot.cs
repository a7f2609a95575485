namespace StackSiege.Platform.Core;

/// <summary>
/// The written order of the frame systems, which run after timed calls and before LateUpdate. Physics is
/// not here: it runs earlier, in the fixed steps. The order does not depend on which system a world used first.
/// </summary>
public enum FrameSlot
{
    /// <summary>Navigation agents move.</summary>
    Navigation,

    /// <summary>The game's own systems (combat and the like): after the agents moved, before the animators advance the parameters they set.</summary>
    Game,

    /// <summary>Animators advance their clips.</summary>
    Animators,

    /// <summary>Moving parts (character rigs, spinners) and particle effects, posed from this frame's animator parameters.</summary>
    Visuals,

    /// <summary>Virtual cameras follow their targets and the main camera takes the live one, once everything has moved.</summary>
    Cameras,

    /// <summary>Sound is mixed for the frame, placed against where the camera now looks.</summary>
    Audio,
}
