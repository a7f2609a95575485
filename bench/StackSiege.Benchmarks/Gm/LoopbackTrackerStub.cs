/*
 * Answers HTTP requests on a loopback port from one background task, which the constructor starts
 * once the listener is up. The task takes requests one at a time and picks one of two fixed JSON
 * replies by the request path. Dispose stops the shared listener, which is what ends the task.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace StackSiege.Benchmarks.Gm;

/// <summary>
/// A tracker reduced to one canned success reply on 127.0.0.1, so the benchmarks measure the client
/// and its loopback round trip rather than the tracker's storage.
/// </summary>
public sealed class LoopbackTrackerStub : IDisposable
{
    /// <summary>
    /// gameSettings is itself JSON held in a string, hence its doubly escaped quotes.
    /// </summary>
    private static readonly byte[] InitializeReply = Encoding.UTF8.GetBytes(
        "{\"ServerReturnCode\":0,\"playerId\":101,\"abTestId\":1,\"abTestGroup\":1,\"gameSettings\":\"{\\\"trackProgress\\\":true}\",\"serverTime\":1767225600000}");
    private static readonly byte[] SuccessReply = Encoding.UTF8.GetBytes("{\"ServerReturnCode\":0}");

    private readonly HttpListener _listener = new();
    private readonly Task _loop;

    public LoopbackTrackerStub()
    {
        // Binding to port 0 makes the system pick a free port; the probe must let go of it before
        // the listener can bind there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public string Root { get; }

    public string BaseUrl => Root + "tracker";

    public void Dispose()
    {
        // Stopping makes the pending GetContextAsync throw, so the loop returns and the wait
        // below, capped at 5 s, can finish.
        _listener.Stop();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using (var drain = new MemoryStream())
                await context.Request.InputStream.CopyToAsync(drain).ConfigureAwait(false);
            // The match is case-sensitive: /tracker/initialize gets the long reply, any other path
            // the short one.
            var reply = context.Request.Url!.AbsolutePath.EndsWith("/initialize", StringComparison.Ordinal) ? InitializeReply : SuccessReply;
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json; charset=utf-8";
            context.Response.ContentLength64 = reply.Length;
            await context.Response.OutputStream.WriteAsync(reply).ConfigureAwait(false);
            context.Response.Close();
        }
    }
}
