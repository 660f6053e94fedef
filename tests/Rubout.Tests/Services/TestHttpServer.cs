/*
 * Gives client tests a real socket to talk to, with answers that include ways a server can
 * misbehave. The constructor starts listening and an accept loop, which hands each connection to
 * its own task; that task reads a request, records it, asks the handler and writes the answer.
 * TestResponse.Status doubles as a signal: a positive value is sent as the HTTP status, 0 means no
 * answer, and a negative one announces that many bytes and sends none. Connections of the last two
 * kinds stay in _held until Dispose.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Rubout.Tests.Services;

/// <summary>What the test server answers to one request.</summary>
internal sealed record TestResponse(int Status, byte[] Body, string ContentType = "application/json")
{
    public static TestResponse Json(string body, int status = 200) => new(status, Encoding.UTF8.GetBytes(body));

    /// <summary>Keeps the connection open and never answers (a server that hangs).</summary>
    public static readonly TestResponse Hang = new(0, []);

    /// <summary>Sends the head announcing the body, then nothing more.</summary>
    public static TestResponse Stall(int announcedLength) => new(-announcedLength, []);
}

internal sealed record TestRequest(string Method, string Path, string Body);

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a port the system picks, enough for our clients:
/// it reads one request per connection and answers what the test's handler says.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<TestRequest, TestResponse> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections are served in parallel, hence the concurrent queue. Requests hands out this same
    /// queue, so its count can grow while a test looks at it.
    /// </summary>
    private readonly ConcurrentQueue<TestRequest> _requests = new();
    private readonly SemaphoreSlim _arrived = new(0);
    /// <summary>
    /// Guarded by a lock on the list itself, as serving tasks add to it and Dispose walks it.
    /// </summary>
    private readonly List<TcpClient> _held = [];

    public TestHttpServer(Func<TestRequest, TestResponse> handler)
    {
        _handler = handler;
        _listener.Start();
        // Read after Start, because the system assigns the port when the listener binds.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoopAsync);
    }

    public int Port { get; }
    public string Url(string path = "/") => $"http://127.0.0.1:{Port}{path}";
    public IReadOnlyCollection<TestRequest> Requests => _requests;

    /// <summary>Waits (in real time, bounded) until this many requests have arrived.</summary>
    public bool WaitForRequests(int count, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        // Permits of requests already counted may be left over, so a wake-up alone proves nothing
        // and the count is checked again. If two requests came before, a wait for 3 uses up their
        // two permits before it really blocks.
        while (_requests.Count < count)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_arrived.Wait(left)) return _requests.Count >= count;
        }
        return true;
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancellation and a stopped listener both surface here as an exception and end the
            // loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited: a connection that hangs must not keep the next one from being accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        var keep = false;
        try
        {
            var stream = client.GetStream();
            var request = await ReadRequestAsync(stream);
            if (request is null) return;
            // Recorded before anything is answered, so a client that has its response will find
            // its request in Requests.
            _requests.Enqueue(request);
            var response = _handler(request);
            _arrived.Release();
            if (response.Status == 0) { keep = true; lock (_held) _held.Add(client); return; }
            // Stall(100) arrives as -100: the head promises 100 bytes, none follow, and the client
            // is left waiting for the body.
            if (response.Status < 0)
            {
                var head = $"HTTP/1.1 200 OK\r\nContent-Type: {response.ContentType}\r\nContent-Length: {-response.Status}\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                keep = true;
                lock (_held) _held.Add(client);
                return;
            }
            var reason = response.Status switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", 503 => "Service Unavailable", _ => "Status" };
            // The length counts encoded bytes, not characters. The close header tells the client
            // not to reuse the connection, from which no second request would be read.
            var text = $"HTTP/1.1 {response.Status} {reason}\r\nContent-Type: {response.ContentType}\r\nContent-Length: {response.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(text));
            await stream.WriteAsync(response.Body);
            await stream.FlushAsync();
        }
        catch (Exception) { }
        finally
        {
            // A kept connection now belongs to _held; closing it here would turn a hang into a
            // dropped connection.
            if (!keep) client.Dispose();
        }
    }

    private static async Task<TestRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        // Goes byte by byte so that reading stops exactly at the blank line and no part of the
        // body is swallowed with the head.
        while (!EndsWithBlankLine(buffer))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            if (buffer.Count > 64 * 1024) return null;
        }
        var head = Encoding.ASCII.GetString(buffer.ToArray());
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        var length = 0;
        foreach (var line in lines.Skip(1))
        {
            // "Content-Length:" has 15 characters, so the number starts at index 15. Without the
            // header the length stays 0 and no body is read; text that is no number throws, and
            // ServeAsync closes the connection.
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        }
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            // One read may bring fewer bytes than asked for, so the next goes on where it stopped.
            // If the client closes early, the part that came is used.
            var n = await stream.ReadAsync(body.AsMemory(read));
            if (n == 0) break;
            read += n;
        }
        return new TestRequest(first[0], first.Length > 1 ? first[1] : "/", Encoding.UTF8.GetString(body, 0, read));
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        // Ends the intake first, then closes the held connections, which frees clients still
        // waiting on them.
        _stop.Cancel();
        _listener.Stop();
        lock (_held) foreach (var c in _held) c.Dispose();
    }
}

/// <summary>A port on 127.0.0.1 where nothing listens (taken from the system, then released).</summary>
internal static class ClosedPort
{
    public static string Url()
    {
        // Binding to port 0 is how a free port number is learned; after Stop a connection to it
        // finds no listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/";
    }
}
