namespace StackSiege.Tracker;

/// <summary>Values of "ServerReturnCode" in replies.</summary>
public static class TrackerReturnCodes
{
    public const int Success = 0;

    /// <summary>A required field is missing or malformed.</summary>
    public const int BadRequest = 1;

    /// <summary>Unknown game id or wrong secret key.</summary>
    public const int Refused = 2;
}
