using System.Net.Http.Headers;

namespace StackSiege.Platform.Net;

/// <summary>
/// One form POST on the shared client. <see cref="Send"/> starts the transfer in the background;
/// a routine yields the request and resumes once it completed. The result fields are written
/// before completion is published, so they are safe to read on the main thread once
/// <see cref="IsDone"/> is true.
/// </summary>
public sealed class HttpPostRequest : CustomYieldInstruction
{
    private static readonly MediaTypeHeaderValue FormContentType = new("application/x-www-form-urlencoded");

    private readonly WebForm _form;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CancellationTokenSource? _cancel;
    private int _sent;
    private int _done;
    private volatile bool _aborted;
    private long _responseCode;
    private string? _error;
    private string _text = "";
    private volatile bool _replyTooLarge;

    public HttpPostRequest(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(form);
        Url = url;
        _form = form;
    }

    public string Url { get; }

    /// <summary>The fields as they go out.</summary>
    public WebForm Form => _form;

    /// <summary>On by default. Off sends the body with a Content-Length.</summary>
    public bool ChunkedTransfer { get; set; } = true;

    /// <summary>On by default. Off sends the body at once instead of waiting for "100 Continue".</summary>
    public bool UseExpectContinue { get; set; } = true;

    /// <summary>Seconds for the whole exchange, body included; 0 waits without limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The most of a reply body that is read; a longer one fails the transfer, so its sender keeps and retries.</summary>
    public const int MaxReplyBytes = 1 << 20;

    public bool IsDone => Volatile.Read(ref _done) != 0;

    /// <summary>True until the request completed, also before it was sent.</summary>
    public override bool KeepWaiting => !IsDone;

    /// <summary>The HTTP status code; 0 when no complete reply arrived.</summary>
    public long ResponseCode => Volatile.Read(ref _responseCode);

    /// <summary>Why the transfer failed (refused address, no connection, time-out); null when a reply arrived.</summary>
    public string? Error => Volatile.Read(ref _error);

    /// <summary>The reply was longer than <see cref="MaxReplyBytes"/>; <see cref="Error"/> says how long.</summary>
    public bool ReplyTooLarge => _replyTooLarge;

    /// <summary>The reply body; empty when there was none.</summary>
    public string Text => Volatile.Read(ref _text);

    /// <summary>Completes with the request, for callers off the frame loop.</summary>
    public Task Completion => _completion.Task;

    /// <summary>Starts the transfer. A refused address completes at once with an error and nothing is sent.</summary>
    public HttpPostRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0)
            throw new InvalidOperationException("This request was already sent.");

        if (UrlPolicy.Check(Url) is { } refused)
        {
            Complete(0, refused, "");
            return this;
        }

        var request = BuildRequest();
        var timeout = TimeoutSeconds;
        var cancel = new CancellationTokenSource();
        if (timeout > 0)
            cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        _cancel = cancel;
        if (_aborted)
            cancel.Cancel();
        _ = Task.Run(() => TransferAsync(request, timeout, cancel));
        return this;
    }

    /// <summary>Stops a transfer in flight; it completes with an error.</summary>
    public void Abort()
    {
        _aborted = true;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private HttpRequestMessage BuildRequest()
    {
        var content = new ByteArrayContent(_form.ToBytes());
        content.Headers.ContentType = FormContentType;
        var request = new HttpRequestMessage(HttpMethod.Post, Url) { Content = content };
        request.Headers.ExpectContinue = UseExpectContinue;
        if (ChunkedTransfer)
            request.Headers.TransferEncodingChunked = true;
        return request;
    }

    private async Task TransferAsync(HttpRequestMessage request, int timeout, CancellationTokenSource cancel)
    {
        try
        {
            using (request)
            using (var response = await HttpTransport.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false))
            {
                var (body, over) = await ReplyReader.ReadAsync(response.Content, MaxReplyBytes, cancel.Token).ConfigureAwait(false);
                if (over is { } overCap)
                {
                    _replyTooLarge = true;
                    Complete(0, overCap, "");
                }
                else
                    Complete((long)response.StatusCode, null, body);
            }
        }
        catch (OperationCanceledException)
        {
            Complete(0, _aborted ? "Request aborted." : $"Request timed out after {timeout} s.", "");
        }
        catch (Exception e)
        {
            // Whatever went wrong, the waiting routine must resume: every failure completes the request.
            Complete(0, Describe(e), "");
        }
        finally
        {
            cancel.Dispose();
        }
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (!text.Contains(inner.Message, StringComparison.Ordinal))
                text += " " + inner.Message;
        }

        return text;
    }

    private void Complete(long code, string? error, string text)
    {
        _responseCode = code;
        _error = error;
        _text = text;
        Volatile.Write(ref _done, 1);
        _completion.TrySetResult();
    }
}
