namespace StackSiege.Sdk.Gm;

/// <summary>
/// One endpoint of the tracker: its path under the base URL, its transfer switches and time-out, how
/// its reply is judged and the error line a failure logs. The expect-continue handshake is off on all.
/// The failure line is formatted with the status code ({0}), the transport error ({1}) and the reply
/// body ({2}), the body cut for the log.
/// </summary>
internal sealed class TrackerEndpoint
{
    public static readonly TrackerEndpoint Initialize = new("initialize", true, 5, TrackerDeliveryRule.SuccessEnvelope,
        "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", TrackerFailureLine.IfNotDelivered);

    public static readonly TrackerEndpoint UpdatePlayerProgress = new("updatePlayerProgress", true, 30, TrackerDeliveryRule.NotRefused,
        "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {2}", TrackerFailureLine.IfNotDeliveredOrNot200);

    /// <summary>Posted without waiting for the reply.</summary>
    public static readonly TrackerEndpoint UpdateSession = new("updateSession", false, 0, TrackerDeliveryRule.Status200, null, TrackerFailureLine.IfNotDelivered);

    public static readonly TrackerEndpoint UpdateSessionData = new("updateSessionData", false, 10, TrackerDeliveryRule.Status200,
        "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", TrackerFailureLine.IfNotDelivered);

    public static readonly TrackerEndpoint UpdateSessionDataSuccess = new("updateSessionDataSuccess", false, 10, TrackerDeliveryRule.Status200,
        "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", TrackerFailureLine.IfNotDelivered);

    public static readonly TrackerEndpoint Performance = new("performance", true, 0, TrackerDeliveryRule.SuccessEnvelope,
        "Performance report REJECTED! responseCode: {0} errorCode: {2}", TrackerFailureLine.IfNot200);

    public static readonly TrackerEndpoint Payment = new("payment", false, 0, TrackerDeliveryRule.SuccessEnvelope,
        "Payment REJECTED! responseCode: {0} errorCode: {2}", TrackerFailureLine.IfNot200);

    public static readonly TrackerEndpoint UpdatePlayerPushAttributes = new("updatePlayerPushAttributes", false, 10, TrackerDeliveryRule.SuccessEnvelope,
        "Push Attributes Update FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}", TrackerFailureLine.IfNotDelivered);

    public static readonly TrackerEndpoint UpdatePlayerAbTestAttributes = new("updatePlayerAbTestAttributes", false, 10, TrackerDeliveryRule.Status200,
        "AB Test update FAILED!", TrackerFailureLine.IfNotDelivered);

    public static readonly TrackerEndpoint UpdatePlayerAdvertiserId = new("updatePlayerAdvertiserId", false, 10, TrackerDeliveryRule.Status200,
        "Player Advertising Id could NOT be updated! Retrying...", TrackerFailureLine.IfNotDelivered);

    private TrackerEndpoint(string path, bool chunkedTransferOff, int timeoutSeconds, TrackerDeliveryRule rule, string? failureFormat, TrackerFailureLine failureLine)
    {
        Path = path;
        ChunkedTransferOff = chunkedTransferOff;
        TimeoutSeconds = timeoutSeconds;
        Rule = rule;
        FailureFormat = failureFormat;
        FailureLine = failureLine;
    }

    public string Path { get; }

    /// <summary>Off sends the body with its length; otherwise the HTTP client's default stays.</summary>
    public bool ChunkedTransferOff { get; }

    /// <summary>Seconds for the whole exchange; 0 leaves the HTTP client's default (no limit).</summary>
    public int TimeoutSeconds { get; }

    public TrackerDeliveryRule Rule { get; }

    public string? FailureFormat { get; }

    public TrackerFailureLine FailureLine { get; }

    public string Url => ZorGm.ZorGmTrackerUrl + "/" + Path;
}
