using System.Net;
using System.Net.Sockets;
using System.Text;
using Coreguard.Game.Platform;

namespace Coreguard.Game.Tests.Platform;

/// <summary>
/// A one-purpose HTTP server on 127.0.0.1 for the time-source tests: each request's path goes to
/// <see cref="Respond"/>, which returns the raw response text, or null to hold the connection open
/// and never answer. It stops by itself on dispose and never talks to anything but the loopback.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> held = new();
    private int requests;

    private readonly TimeSpan delay;

    /// <param name="respond">The raw answer for a path, or null never to answer.</param>
    /// <param name="delay">Real time the server takes before it answers.</param>
    public TinyHttpServer(Func<string, string?> respond, TimeSpan delay = default)
    {
        Respond = respond;
        this.delay = delay;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public Func<string, string?> Respond { get; }

    public int Port { get; }

    public int Requests => Volatile.Read(ref requests);

    public Uri Address(string path = "/") => new($"http://127.0.0.1:{Port}{path}");

    public static string Ok(string? date) =>
        "HTTP/1.1 200 OK\r\n" + (date is null ? "" : "Date: " + date + "\r\n") + "Content-Type: text/plain\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok";

    public static string Status(int code, string reason, string? extraHeaders = null) =>
        $"HTTP/1.1 {code} {reason}\r\nDate: Tue, 04 Mar 2025 12:00:00 GMT\r\n{extraHeaders}Content-Length: 0\r\nConnection: close\r\n\r\n";

    /// <summary>A loopback port with nothing listening: connecting to it is refused.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (held)
        {
            foreach (var c in held)
            {
                c.Dispose();
            }

            held.Clear();
        }

        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var length = 0;
            while (length < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(length), stop.Token).ConfigureAwait(false);
                if (n == 0)
                {
                    break;
                }

                length += n;
                if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal))
                {
                    break;
                }
            }

            var head = Encoding.ASCII.GetString(buffer, 0, length);
            var firstLine = head.Split("\r\n")[0].Split(' ');
            var path = firstLine.Length > 1 ? firstLine[1] : "/";
            Interlocked.Increment(ref requests);
            var answer = Respond(path);
            if (answer is null)
            {
                lock (held)
                {
                    held.Add(client); // never answered; closed when the server stops
                }

                return;
            }

            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, stop.Token).ConfigureAwait(false);
            }

            var bytes = Encoding.ASCII.GetBytes(answer);
            await stream.WriteAsync(bytes, stop.Token).ConfigureAwait(false);
            await stream.FlushAsync(stop.Token).ConfigureAwait(false);
            client.Dispose();
        }
        catch (Exception ex) when (ex is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            client.Dispose();
        }
    }
}

/// <summary>Passes requests through to another time source and keeps them, so a test sees what is in flight.</summary>
internal sealed class WatchingTimeSource : ITimeSource
{
    private readonly ITimeSource inner;
    private readonly List<TimeRequest> requests = new();

    public WatchingTimeSource(ITimeSource inner) => this.inner = inner;

    public IReadOnlyList<TimeRequest> Requests => requests;

    public bool IsInternetReachable => inner.IsInternetReachable;

    public bool AllDone
    {
        get
        {
            foreach (var r in requests)
            {
                if (!r.IsDone)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public TimeRequest Fetch()
    {
        var r = inner.Fetch();
        requests.Add(r);
        return r;
    }
}
