namespace StackSiege.Game.Combat;

/// <summary>What a fighter's strike routine asks of its fighter (soldier, boss or the player's fight).</summary>
internal interface IStriker
{
    /// <summary>Read once when the routine starts: true ends it at once (one side is down).</summary>
    bool StrikeBlocked();

    /// <summary>Seconds between strikes: the strike clip's length over the animator's playback speed.</summary>
    float StrikeInterval();

    /// <summary>Game time of the fighter's last strike.</summary>
    float LastHitTime { get; set; }

    /// <summary>Starts one strike: turn, raise the attack flag, schedule the damage.</summary>
    void HitTargetOnce();
}
