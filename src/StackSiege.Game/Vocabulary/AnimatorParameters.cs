namespace StackSiege.Game.Vocabulary;

/// <summary>Animator parameter names, shared by the behaviours that write them and the looks that read them.</summary>
public static class AnimatorParameters
{
    /// <summary>Bool on the player model: running.</summary>
    public const string IsRun = "isRun";

    /// <summary>Triggers on the player model: one strike at a wood, iron or food source.</summary>
    public const string HitWood = "HitWood";
    public const string HitIron = "HitIron";
    public const string PickFood = "PickFood";

    /// <summary>Trigger on the player model: the struck source is exhausted, whatever its type.</summary>
    public const string StopHitWood = "StopHitWood";

    /// <summary>Bool on soldiers and the player model.</summary>
    public const string AttackBoss = "AttackBoss";

    /// <summary>Float on soldiers: 1 walking, 0 stopped.</summary>
    public const string Forward = "Forward";

    /// <summary>Bool on the boss.</summary>
    public const string Attack = "Attack";

    /// <summary>Bool on whatever owns a health.</summary>
    public const string Death = "Death";

    /// <summary>Bools on building and gate interface animators.</summary>
    public const string Created = "Created";
    public const string ShowUI = "ShowUI";
    public const string OpenDoor = "OpenDoor";
}
