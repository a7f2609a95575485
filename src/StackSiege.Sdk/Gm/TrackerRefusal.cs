namespace StackSiege.Sdk.Gm;

/// <summary>
/// The tracker's word that it stored nothing of a post (its "ServerReturnCode" in a 200 reply), and
/// what the sender does about it. Any other code is judged by the endpoint's own rule.
/// </summary>
internal enum TrackerRefusal
{
    None = 0,

    /// <summary>A record the tracker cannot read: set aside, never resent.</summary>
    Malformed = 1,

    /// <summary>Unknown game id or wrong secret key: kept, a new handshake, then resent.</summary>
    WrongKey = 2,

    /// <summary>The player id is not the tracker's: kept, a new handshake, then resent.</summary>
    UnknownPlayer = 3,

    /// <summary>More than the tracker takes in one post: the batch is split and the halves resent.</summary>
    TooLarge = 4,
}
