using System.Globalization;
using StackSiege.Platform.Json;
using StackSiege.Platform.Net;
using StackSiege.Sdk.Log;

namespace StackSiege.Sdk.Gm;

/// <summary>
/// One post to the tracker: the form opens with the common fields of <see cref="ZorGm.CreateRequest"/>,
/// goes out with the endpoint's switches and time-out, and its reply is judged by the endpoint's rule,
/// which logs the endpoint's failure line. What the sender keeps, stores or retries stays with the sender.
/// </summary>
internal sealed class TrackerPost
{
    private readonly TrackerEndpoint _endpoint;
    private readonly ZorLog _log;
    private HttpPostRequest? _request;
    private Dictionary<string, object?>? _result;
    private bool _accepted;
    private TrackerRefusal _refusal;

    public TrackerPost(TrackerEndpoint endpoint, ZorLog log)
    {
        _endpoint = endpoint;
        _log = log;
        Form = ZorGm.CreateRequest();
    }

    /// <summary>Raised with every tracker request just before it is sent; lets tests watch the exchange.</summary>
    internal static event Action<HttpPostRequest>? Sending
    {
        add => SdkWorld.Get<Watchers>().Sending += value;
        remove => SdkWorld.Get<Watchers>().Sending -= value;
    }

    public TrackerEndpoint Endpoint => _endpoint;

    /// <summary>The form, common fields first; the sender adds the endpoint's own.</summary>
    public WebForm Form { get; }

    /// <summary>The request once sent; null before.</summary>
    public HttpPostRequest? Request => _request;

    public long ResponseCode => _request?.ResponseCode ?? 0;

    public string? Error => _request?.Error;

    public string Text => _request?.Text ?? string.Empty;

    /// <summary>The reply object, where the endpoint's rule read the body and it was one.</summary>
    public Dictionary<string, object?>? Result => _result;

    /// <summary>Whether the body was read and held a success envelope.</summary>
    public bool Accepted => _accepted;

    /// <summary>Why the tracker stored nothing of the post, when its reply said so; set by <see cref="Judge()"/>.</summary>
    public TrackerRefusal Refusal => _refusal;

    /// <summary>The reply's "message", where a refusal gave one; for the line that names the reason.</summary>
    public string RefusalReason => ReasonOf(_refusal, _result);

    internal static string ReasonOf(TrackerRefusal refusal, Dictionary<string, object?>? result) =>
        "ServerReturnCode " + ((int)refusal).ToString(CultureInfo.InvariantCulture) +
        (result is not null && result.TryGetValue("message", out var message) && ZorGmHelper.ToText(message) is { Length: > 0 } text
            ? ", " + ReplyText.ForLog(text)
            : string.Empty);

    /// <summary>Starts the transfer; a routine yields what this returns and judges the reply once it resumes.</summary>
    public HttpPostRequest Send(int? timeoutSeconds = null)
    {
        if (_request is not null)
            throw new InvalidOperationException("This post was already sent.");
        var request = FormPost.Create(_endpoint.Url, Form);
        if (_endpoint.ChunkedTransferOff)
            request.ChunkedTransfer = false;
        request.UseExpectContinue = false;
        request.TimeoutSeconds = timeoutSeconds ?? _endpoint.TimeoutSeconds;
        _request = request;
        SdkWorld.Find<Watchers>()?.Sending?.Invoke(request);
        return request.Send();
    }

    /// <summary>Whether the reply counts as delivered; a failure (as the endpoint defines it) logs its line.</summary>
    public bool Judge()
    {
        if (_request is not null)
            TrackerLink.Observe(_request);
        // Not every failure line carries the transport error; this one must say how long the reply was.
        if (_request is { ReplyTooLarge: true })
            _log.Error(_endpoint.Path + ": " + Error, "");
        return Judge(_endpoint, _log, ResponseCode, Error, Text, out _result, out _accepted, out _refusal);
    }

    /// <summary>The endpoint's failure line, for a sender that refuses a reply on its own terms.</summary>
    public void LogFailure() => LogFailure(_endpoint, _log, ResponseCode, Error, Text);

    /// <summary>Judges a reply by the endpoint's rule; <paramref name="result"/> gets the reply object where the rule read the body.</summary>
    internal static bool Judge(TrackerEndpoint endpoint, ZorLog log, long status, string? error, string? text,
        out Dictionary<string, object?>? result, out bool accepted, out TrackerRefusal refusal)
    {
        result = null;
        accepted = false;
        refusal = TrackerRefusal.None;
        bool delivered;
        switch (endpoint.Rule)
        {
            case TrackerDeliveryRule.Status200:
                delivered = status == 200;
                // Read quietly: a body that says nothing of storing leaves the status's word standing.
                if (delivered && JsonReader.TryParse(text, out var value) && value is Dictionary<string, object?> map)
                    result = map;
                break;
            case TrackerDeliveryRule.SuccessEnvelope:
                delivered = status == 200 && (accepted = ZorGmHelper.GetServerResult(text, out result));
                break;
            default:
                accepted = ZorGmHelper.GetServerResult(text, out result);
                delivered = result is not null && !IsRefusal(result) && !IsServerFailure(status) && !IsRedirect(status);
                break;
        }
        if (status == 200 && result is not null)
            refusal = RefusalOf(result);
        if (refusal != TrackerRefusal.None)
            delivered = false;

        var logs = endpoint.FailureLine switch
        {
            TrackerFailureLine.IfNot200 => status != 200,
            TrackerFailureLine.IfNotDeliveredOrNot200 => !delivered || status != 200,
            _ => !delivered,
        };
        if (logs)
            LogFailure(endpoint, log, status, error, text);
        return delivered;
    }

    private static void LogFailure(TrackerEndpoint endpoint, ZorLog log, long status, string? error, string? text)
    {
        if (endpoint.FailureFormat is { } format)
            log.Error(string.Format(CultureInfo.InvariantCulture, format, status, error, ReplyText.ForLog(text)), "");
    }

    internal static void ResetForTests() => SdkWorld.Forget<Watchers>();

    private sealed class Watchers
    {
        public Action<HttpPostRequest>? Sending;
    }

    // A server that says it failed, or no reply at all, has not taken anything.
    private static bool IsServerFailure(long status) => status is 0 or >= 500;

    // Redirects are not followed, so whatever answered has not taken the records.
    private static bool IsRedirect(long status) => status is >= 300 and < 400;

    private static TrackerRefusal RefusalOf(Dictionary<string, object?> result) =>
        result.TryGetValue(ZorGmHelper.ServerReturnCodeKey, out var code) &&
        int.TryParse(ZorGmHelper.ToText(code), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) &&
        value is >= (int)TrackerRefusal.Malformed and <= (int)TrackerRefusal.TooLarge
            ? (TrackerRefusal)value
            : TrackerRefusal.None;

    private static bool IsRefusal(Dictionary<string, object?> result) =>
        result.TryGetValue(ZorGmHelper.ServerReturnCodeKey, out var code) &&
        int.TryParse(ZorGmHelper.ToText(code), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value == -1;
}
