using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lunaveils.Engine.Tests.Web;

/// <summary>
/// A tiny HTTP server on 127.0.0.1 with a free port: it reads one request head per connection and lets
/// the test decide exactly what goes back on the wire, including nothing at all.
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable
{
    public delegate Task Handler(TcpClient client, NetworkStream stream, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _received = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _loop;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _requestLines = new();

    public RawHttpServer(Handler handler)
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(() => AcceptLoop(handler));
    }

    public int Port { get; }

    /// <summary>The first line of every request head read ("GET /path HTTP/1.1").</summary>
    public IReadOnlyCollection<string> RequestLines => _requestLines;

    /// <summary>Completes when the first request head has been read.</summary>
    public Task RequestReceived => _received.Task;

    public Uri Url(string path = "/file") => new($"http://127.0.0.1:{Port}{path}");

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }

    private async Task AcceptLoop(Handler handler)
    {
        var serving = new List<Task>();
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                serving.Add(Task.Run(() => Serve(client, handler)));
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Stopped.
        }
        await Task.WhenAll(serving);
    }

    private async Task Serve(TcpClient client, Handler handler)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream, _stop.Token);
                _requestLines.Enqueue(head.Split("\r\n")[0]);
                _received.TrySetResult();
                await handler(client, stream, _stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream, CancellationToken stop)
    {
        var seen = new StringBuilder();
        var buffer = new byte[1024];
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer, stop);
            if (read == 0) throw new IOException("Closed before the request head ended.");
            seen.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return seen.ToString();
    }

    // Handlers.

    /// <summary>Status line, headers and the body in several writes, so a reader sees it arrive in parts.</summary>
    public static Handler Respond(int status, byte[] body, string? contentType = null, bool withLength = true)
        => async (_, stream, stop) =>
        {
            var head = new StringBuilder($"HTTP/1.1 {status} Status{status}\r\nConnection: close\r\n");
            if (withLength) head.Append($"Content-Length: {body.Length}\r\n");
            if (contentType is not null) head.Append($"Content-Type: {contentType}\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop);
            const int part = 16 * 1024;
            for (var offset = 0; offset < body.Length; offset += part)
            {
                await stream.WriteAsync(body.AsMemory(offset, Math.Min(part, body.Length - offset)), stop);
                await stream.FlushAsync(stop);
            }
        };

    public static Handler Respond(int status, string body) => Respond(status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    /// <summary>The head written as given (status line and headers, without the blank line), then the body.</summary>
    public static Handler Raw(string head, string body = "") => async (_, stream, stop) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + "\r\nConnection: close\r\n\r\n" + body), stop);
        await stream.FlushAsync(stop);
    };

    /// <summary>A body without a length that never ends: blocks of bytes until the client goes away.</summary>
    public static Handler Endless => async (_, stream, stop) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop);
        var block = new byte[64 * 1024];
        while (true) await stream.WriteAsync(block, stop);
    };

    /// <summary>Reads the request and never answers.</summary>
    public static Handler Silent => (_, _, stop) => Task.Delay(Timeout.Infinite, stop);

    /// <summary>Announces a body and sends only part of it, then waits.</summary>
    public static Handler StallsInBody => async (_, stream, stop) =>
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n0123456789"), stop);
        await stream.FlushAsync(stop);
        await Task.Delay(Timeout.Infinite, stop);
    };

    /// <summary>Closes the connection cleanly without a byte of answer.</summary>
    public static Handler ClosesWithoutAnswer => (_, _, _) => Task.CompletedTask;

    /// <summary>Aborts the connection (TCP reset) without answering.</summary>
    public static Handler ResetsWithoutAnswer => (client, _, _) =>
    {
        client.Client.LingerState = new LingerOption(true, 0);
        client.Client.Close();
        return Task.CompletedTask;
    };

    /// <summary>A port on 127.0.0.1 that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
