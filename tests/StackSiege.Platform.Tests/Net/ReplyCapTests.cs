using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using StackSiege.Platform.Net;

namespace StackSiege.Platform.Tests.Net;

/// <summary>
/// Replies a hostile or broken server might send: a compressed body that unpacks to a gigabyte, one
/// that states or turns out to be longer than the cap, one that never ends. The process must stay small.
/// </summary>
public sealed class ReplyCapTests
{
    private const long MemoryBound = 300L * 1024 * 1024;

    // One gzip member of 64 MiB of zeros; the same member over and over is a valid gzip stream.
    private static readonly Lazy<byte[]> BombMember = new(() =>
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (var i = 0; i < 64; i++)
                gzip.Write(zeros);
        }
        return packed.ToArray();
    });

    public static TheoryData<string, int> Replies => new()
    {
        // Under the cap: read as the bytes that came, never unpacked (about 1 GiB unpacked).
        { "gzip bomb", 15 },
        // Over the cap by its stated length (about 1.1 GiB unpacked).
        { "gzip bomb", 17 },
        { "endless", 0 },
        { "endless chunked", 0 },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task A_reply_is_read_as_sent_and_only_up_to_the_cap(string kind, int members)
    {
        await using var server = new RawReplyServer(kind, BombMember.Value, members);
        var request = FormPost.Create(server.Url, new WebForm());
        request.TimeoutSeconds = 60;
        long peak = 0;
        using (new MemorySampler(bytes => peak = Math.Max(peak, bytes)))
            await request.Send().Completion;

        Assert.InRange(peak, 1, MemoryBound);
        var stated = BombMember.Value.Length * (long)members;
        if (kind == "gzip bomb" && stated <= HttpPostRequest.MaxReplyBytes)
        {
            Assert.Null(request.Error);
            Assert.Equal(200, request.ResponseCode);
            Assert.False(request.ReplyTooLarge);
            // The compressed bytes themselves (as text), not a gigabyte of zeros.
            Assert.InRange(request.Text.Length, 1, HttpPostRequest.MaxReplyBytes);
        }
        else
        {
            Assert.Equal(0, request.ResponseCode);
            Assert.True(request.ReplyTooLarge);
            Assert.Equal("", request.Text);
            var expected = kind == "gzip bomb"
                ? "Reply too large: it states " + stated + " bytes; at most 1048576 bytes are read."
                : "Reply too large: it went on past 1048576 bytes; at most 1048576 bytes are read.";
            Assert.Equal(expected, request.Error);
        }
    }

    /// <summary>Reads the request's head and answers with the body its kind gives, on 127.0.0.1.</summary>
    private sealed class RawReplyServer : IAsyncDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;

        public RawReplyServer(string kind, byte[] member, int members)
        {
            _listener.Start();
            _loop = Task.Run(() => Serve(kind, member, members));
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/tracker/initialize";

        public async ValueTask DisposeAsync()
        {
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

        private async Task Serve(string kind, byte[] member, int members)
        {
            using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            var stream = client.GetStream();
            await ReadHead(stream);
            var head = kind switch
            {
                "gzip bomb" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Encoding: gzip\r\nContent-Length: " + (member.Length * (long)members) + "\r\n\r\n",
                "endless chunked" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n",
                _ => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n",
            };
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                if (kind == "gzip bomb")
                {
                    for (var i = 0; i < members; i++)
                        await stream.WriteAsync(member, _stop.Token);
                    // Closed only once the client has gone, so the unread rest of its request cannot reset the reply.
                    client.Client.Shutdown(SocketShutdown.Send);
                    var drain = new byte[4096];
                    while (await stream.ReadAsync(drain, _stop.Token) > 0)
                    {
                    }
                    return;
                }
                var filler = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
                var chunkHead = Encoding.ASCII.GetBytes(filler.Length.ToString("x") + "\r\n");
                var crlf = "\r\n"u8.ToArray();
                while (!_stop.IsCancellationRequested)
                {
                    if (kind == "endless chunked")
                        await stream.WriteAsync(chunkHead, _stop.Token);
                    await stream.WriteAsync(filler, _stop.Token);
                    if (kind == "endless chunked")
                        await stream.WriteAsync(crlf, _stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client hung up once it had read enough; that is the point.
            }
        }

        private static async Task ReadHead(NetworkStream stream)
        {
            var seen = new List<byte>();
            var one = new byte[1];
            while (await stream.ReadAsync(one) == 1)
            {
                seen.Add(one[0]);
                if (seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n')
                    return;
            }
        }
    }

    /// <summary>Samples the process's resident memory on a thread of its own until disposed.</summary>
    private sealed class MemorySampler : IDisposable
    {
        private readonly CancellationTokenSource _stop = new();
        private readonly Thread _thread;

        public MemorySampler(Action<long> sample)
        {
            _thread = new Thread(() =>
            {
                using var process = Process.GetCurrentProcess();
                do
                {
                    process.Refresh();
                    sample(process.WorkingSet64);
                }
                while (!_stop.Token.WaitHandle.WaitOne(10));
            }) { IsBackground = true };
            _thread.Start();
        }

        public void Dispose()
        {
            _stop.Cancel();
            _thread.Join();
        }
    }
}
