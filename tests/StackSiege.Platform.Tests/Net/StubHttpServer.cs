/*
 * Accepts connections in a background loop started by the constructor and serves each in its own
 * task: optional TLS handshake, head, body, then one reply and close. Each parsed request goes
 * into a channel that tests drain with NextRequestAsync or TryTakeRequest. The reply settings are
 * plain properties read while the connection is served, so a test sets them before the reply is
 * due. One cancellation source ends the accept loop and pending waits on disposal.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Threading.Channels;

namespace StackSiege.Platform.Tests.Net;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that records requests byte-true (headers as sent, chunked
/// bodies decoded) and answers with whatever the test sets. Optionally speaks TLS.
/// </summary>
public sealed class StubHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Channel<RawRequest> _requests = Channel.CreateUnbounded<RawRequest>();
    private readonly X509Certificate2? _certificate;
    private readonly Task _loop;

    public StubHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        // The listener must be started before the loop accepts and before Port is read: port 0
        // becomes a real number only then.
        _listener.Start();
        _loop = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string BaseUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}";

    public int StatusCode { get; set; } = 200;

    public string ResponseBody { get; set; } = "{\"ServerReturnCode\":0}";

    /// <summary>When set, the reply waits for it (or for the server to stop).</summary>
    public Task? HoldReply { get; set; }

    public async Task<RawRequest> NextRequestAsync()
    {
        // Without this limit a request that never arrives would hang the test; after 30 seconds
        // the read is cancelled and throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        return await _requests.Reader.ReadAsync(timeout.Token);
    }

    public bool TryTakeRequest(out RawRequest? request) => _requests.Reader.TryRead(out request);

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends a waiting accept and held replies. Awaiting the loop then ensures that
        // no further connection is accepted; connections being served are cancelled but not
        // awaited.
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (Exception)
        {
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var ssl = new SslStream(stream);
                await ssl.AuthenticateAsServerAsync(_certificate);
                stream = ssl;
            }

            var reader = new StreamReaderLite(stream);
            var requestLine = await reader.ReadLineAsync(_stop.Token);
            var headers = new List<(string, string)>();
            for (var line = await reader.ReadLineAsync(_stop.Token); line.Length > 0; line = await reader.ReadLineAsync(_stop.Token))
            {
                var colon = line.IndexOf(':');
                headers.Add((line[..colon].Trim(), line[(colon + 1)..].Trim()));
            }

            var request = new RawRequest(requestLine, headers, "");
            // A client that sent Expect may hold back its body until this interim reply, so it
            // must go out before the body is read.
            if (string.Equals(request.Header("Expect"), "100-continue", StringComparison.OrdinalIgnoreCase))
                await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), _stop.Token);

            byte[] body;
            if (string.Equals(request.Header("Transfer-Encoding"), "chunked", StringComparison.OrdinalIgnoreCase))
            {
                var collected = new MemoryStream();
                while (true)
                {
                    // Chunk sizes are hexadecimal and may carry an extension after a semicolon:
                    // `1a;x` gives 26. Size 0 ends the body, and the line read after it is the
                    // closing blank line.
                    var size = Convert.ToInt32((await reader.ReadLineAsync(_stop.Token)).Split(';')[0], 16);
                    if (size == 0)
                    {
                        await reader.ReadLineAsync(_stop.Token);
                        break;
                    }

                    collected.Write(await reader.ReadExactAsync(size, _stop.Token));
                    // Chunk data is followed by its own CRLF, which must be consumed before the
                    // next size line.
                    await reader.ReadLineAsync(_stop.Token);
                }

                body = collected.ToArray();
            }
            else
            {
                body = await reader.ReadExactAsync(int.Parse(request.Header("Content-Length") ?? "0"), _stop.Token);
            }

            // Recorded before the hold, so a test can see the request while its reply is still
            // pending.
            _requests.Writer.TryWrite(request with { Body = Encoding.UTF8.GetString(body) });

            if (HoldReply is { } hold)
                await hold.WaitAsync(_stop.Token);

            var payload = Encoding.UTF8.GetBytes(ResponseBody);
            // Content-Length counts bytes, not characters: a body of `ü` has length 2.
            var head = $"HTTP/1.1 {StatusCode} Stub\r\nContent-Type: application/json; charset=utf-8\r\n" +
                       $"Content-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(payload, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception)
        {
            // The client went away (time-out, rejected certificate) or the server stops.
        }
    }
}
