namespace StackSiege.Tracker;

/// <summary>Values of "ServerReturnCode" in replies.</summary>
public static class TrackerReturnCodes
{
    public const int Success = 0;

    /// <summary>A required field is missing or malformed; the reply's "message" says which.</summary>
    public const int BadRequest = 1;

    /// <summary>Unknown game id or wrong secret key.</summary>
    public const int Refused = 2;

    /// <summary>The "playerId" names no player this tracker handed out.</summary>
    public const int UnknownPlayer = 3;

    /// <summary>The post is larger than the tracker takes at once (<see cref="TrackerLimits"/>); nothing of it is stored.</summary>
    public const int TooLarge = 4;

    /// <summary>Only in the request log: an injected fault took the request before it was handled.</summary>
    public const int NotHandled = -1;
}
