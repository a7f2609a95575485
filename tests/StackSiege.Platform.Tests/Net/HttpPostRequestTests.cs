/*
 * Runs FormPost requests against a local StubHttpServer and checks both sides: what arrived on the
 * wire, through NextRequestAsync, and what the request reports after Completion. A reply, even a
 * 500, sets ResponseCode and leaves Error null, while a failure without a reply gives code 0 and
 * an Error text. xUnit builds a new instance for each test case, so each has its own server,
 * listening from construction and stopped in DisposeAsync.
 */
using System.Net;
using System.Net.Sockets;
using StackSiege.Platform.Net;

namespace StackSiege.Platform.Tests.Net;

public sealed class HttpPostRequestTests : IAsyncLifetime
{
    private readonly StubHttpServer _server = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The values exercise the encoder: in secretKey the space becomes +, &amp; becomes %26, =
    /// becomes %3D, / becomes %2F, é becomes its two UTF-8 bytes %C3%A9, + becomes %2B and %
    /// becomes %25. The empty field must still be sent, as `empty=`.
    /// </summary>
    private static WebForm Form()
    {
        var form = new WebForm();
        form.AddField("clientApiVersion", "1.2");
        form.AddField("secretKey", "a b&c=d/é+%");
        form.AddField("gameId", 42);
        form.AddField("empty", "");
        return form;
    }

    [Fact]
    public async Task Fields_go_out_url_encoded_in_insertion_order_and_the_reply_is_read()
    {
        // The ü takes two bytes in UTF-8, so the Text check below fails if the reply is decoded
        // with another charset or cut by character count.
        _server.ResponseBody = "{\"ServerReturnCode\":0,\"playerId\":7,\"x\":\"ü\"}";
        var request = FormPost.Create(_server.BaseUrl + "/tracker/initialize", Form());
        request.ChunkedTransfer = false;
        request.UseExpectContinue = false;
        request.TimeoutSeconds = 30;

        await request.Send().Completion;

        var seen = await _server.NextRequestAsync();
        Assert.Equal("POST /tracker/initialize HTTP/1.1", seen.RequestLine);
        Assert.Equal("clientApiVersion=1.2&secretKey=a+b%26c%3Dd%2F%C3%A9%2B%25&gameId=42&empty=", seen.Body);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.True(request.IsDone);
        Assert.False(request.KeepWaiting);
        Assert.Equal(200, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"ServerReturnCode\":0,\"playerId\":7,\"x\":\"ü\"}", request.Text);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task Chunked_and_expect_continue_switches_shape_the_request(bool chunked, bool expectContinue)
    {
        var form = Form();
        var request = FormPost.Create(_server.BaseUrl + "/p", form);
        request.ChunkedTransfer = chunked;
        request.UseExpectContinue = expectContinue;

        await request.Send().Completion;
        var seen = await _server.NextRequestAsync();

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(form.Encode(), seen.Body);
        // Just one body framing may be present: chunked has no Content-Length, and otherwise
        // Content-Length is the encoded size in bytes.
        if (chunked)
        {
            Assert.Equal("chunked", seen.Header("Transfer-Encoding"));
            Assert.Null(seen.Header("Content-Length"));
        }
        else
        {
            Assert.Equal(form.ToBytes().Length.ToString(), seen.Header("Content-Length"));
            Assert.Null(seen.Header("Transfer-Encoding"));
        }

        Assert.Equal(expectContinue ? "100-continue" : null, seen.Header("Expect"));
    }

    [Fact]
    public async Task A_server_error_reply_keeps_its_status_and_body_and_is_no_transport_error()
    {
        _server.StatusCode = 500;
        _server.ResponseBody = "<h1>boom</h1>";
        var request = FormPost.Create(_server.BaseUrl + "/p", Form()).Send();
        await request.Completion;

        Assert.Equal(500, request.ResponseCode);
        Assert.Null(request.Error);
        Assert.Equal("<h1>boom</h1>", request.Text);
    }

    [Fact]
    public async Task The_request_keeps_waiting_until_the_reply_arrives()
    {
        var release = new TaskCompletionSource();
        _server.HoldReply = release.Task;
        var request = FormPost.Create(_server.BaseUrl + "/p", Form());
        Assert.True(request.KeepWaiting);

        request.Send();
        // Waiting for the recorded request proves that it reached the server, whose reply is still
        // held, so KeepWaiting is tested in mid-flight.
        await _server.NextRequestAsync();
        Assert.True(request.KeepWaiting);
        Assert.Equal(0, request.ResponseCode);

        release.SetResult();
        await request.Completion;
        Assert.False(request.KeepWaiting);
        Assert.Equal(200, request.ResponseCode);
        // A request is single use: a second Send throws, even after the first has completed.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public async Task A_time_out_gives_an_error_and_code_zero()
    {
        // This task never completes, so the one-second time-out has to end the request; the
        // server's own wait ends when disposal cancels it.
        _server.HoldReply = new TaskCompletionSource().Task;
        var request = FormPost.Create(_server.BaseUrl + "/p", Form());
        request.TimeoutSeconds = 1;

        await request.Send().Completion;

        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("timed out", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public async Task Abort_completes_with_an_error()
    {
        _server.HoldReply = new TaskCompletionSource().Task;
        var request = FormPost.Create(_server.BaseUrl + "/p", Form()).Send();
        // Abort must hit a request in flight, so the test first waits until the server has
        // recorded it.
        await _server.NextRequestAsync();
        request.Abort();
        await request.Completion;
        Assert.Equal(0, request.ResponseCode);
        Assert.Contains("aborted", request.Error);
    }

    [Fact]
    public async Task No_listener_gives_a_transport_error_and_code_zero()
    {
        // Port 0 lets the system choose a free port; stopping the listener then leaves a port
        // number with nobody listening on it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = FormPost.Create($"http://127.0.0.1:{port}/tracker/initialize", Form());
        request.TimeoutSeconds = 30;
        await request.Send().Completion;

        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Theory]
    [InlineData("http://example.com/tracker")]
    [InlineData("http://10.0.0.1/tracker")]
    [InlineData("ftp://127.0.0.1/tracker")]
    [InlineData("not a url")]
    public void A_refused_address_completes_at_once_without_sending(string url)
    {
        // There is no await: a refused address must already be done when Send returns, with the
        // UrlPolicy message as its Error.
        var request = FormPost.Create(url, Form()).Send();

        Assert.True(request.IsDone);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(UrlPolicy.Check(url), request.Error);
        // Equal would also pass with null on both sides, so this makes sure that there is a
        // message.
        Assert.NotNull(request.Error);
    }

    [Fact]
    public async Task A_redirect_is_reported_not_followed()
    {
        _server.StatusCode = 302;
        var request = FormPost.Create(_server.BaseUrl + "/p", Form()).Send();
        await request.Completion;
        Assert.Equal(302, request.ResponseCode);
    }
}
