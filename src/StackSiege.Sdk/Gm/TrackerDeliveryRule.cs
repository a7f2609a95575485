namespace StackSiege.Sdk.Gm;

/// <summary>When a tracker endpoint's reply counts as delivered.</summary>
internal enum TrackerDeliveryRule
{
    /// <summary>HTTP status 200; the body is not read.</summary>
    Status200,

    /// <summary>HTTP status 200 and a success envelope; the body is read only on 200.</summary>
    SuccessEnvelope,

    /// <summary>
    /// Any reply object whose "ServerReturnCode" is not -1, whatever its status; a server error (5xx)
    /// or a transfer that failed keeps the records for the retry all the same.
    /// </summary>
    NotRefused,
}
