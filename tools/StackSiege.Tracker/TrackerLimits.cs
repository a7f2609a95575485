namespace StackSiege.Tracker;

/// <summary>
/// What one request may cost. A client's pending list stays far below these even after days
/// offline; anything beyond them is refused with <see cref="TrackerReturnCodes.TooLarge"/>.
/// </summary>
public static class TrackerLimits
{
    /// <summary>Request bodies are cut off at this size while they are read, chunked ones too.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>Progress or session records in one post.</summary>
    public const int MaxRecordsPerRequest = 10_000;

    /// <summary>Characters of keys, impression texts and ad network and format names one post may leave in the store.</summary>
    public const int MaxStoredCharsPerRequest = 1 << 20;

    /// <summary>
    /// Characters of a device id, a step name or a session key: the names records are kept by, in
    /// unique indexes, which a database server caps at a few kilobytes a row. The client's are far shorter.
    /// </summary>
    public const int MaxNameChars = 256;

    /// <summary>A refused request is logged as its field names and values cut to this length.</summary>
    public const int SummaryValueChars = 64;

    /// <summary>An accepted request is logged as the fields its endpoint reads, each value cut to this length.</summary>
    public const int AcceptedValueChars = 4096;

    /// <summary>And at most this many of its fields (an accepted request too).</summary>
    public const int SummaryFields = 32;
}
