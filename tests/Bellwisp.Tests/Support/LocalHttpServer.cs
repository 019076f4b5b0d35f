using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bellwisp.Tests.Support;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port: it records each request's head and answers with
/// whatever the test says, including not answering at all.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, Task> _answer;
    private readonly bool _closeAfterAnswer;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = [];
    private readonly Task _loop;
    private long _bytesSent;

    private LocalHttpServer(Func<NetworkStream, Task> answer, bool closeAfterAnswer)
    {
        _answer = answer;
        _closeAfterAnswer = closeAfterAnswer;
        _listener.Start();
        Url = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/settings");
        _loop = Task.Run(AcceptAsync);
    }

    public Uri Url { get; }

    /// <summary>The request line and headers of each request, lower-cased header names.</summary>
    public List<Request> Requests { get; } = [];

    /// <summary>Answers every request with this status and body; no Content-Length with <paramref name="closeDelimited"/>.</summary>
    public static LocalHttpServer Answering(int status, string body, bool closeDelimited = false) =>
        Answering(status, Encoding.UTF8.GetBytes(body), closeDelimited);

    public static LocalHttpServer Answering(int status, byte[] body, bool closeDelimited = false) => new(async stream =>
    {
        string head = $"HTTP/1.1 {status} Status\r\nContent-Type: application/json\r\nConnection: close\r\n"
            + (closeDelimited ? "" : $"Content-Length: {body.Length}\r\n") + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(body);
    }, closeAfterAnswer: true);

    /// <summary>Takes the request and says nothing, ever.</summary>
    public static LocalHttpServer Silent() => new(_ => Task.CompletedTask, closeAfterAnswer: false);

    /// <summary>Sends the head of a long reply, then nothing more.</summary>
    public static LocalHttpServer StallingAfterHeaders() => new(async stream =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"Machine")), closeAfterAnswer: false);

    /// <summary>Promises 100 bytes, sends a few, and hangs up.</summary>
    public static LocalHttpServer ClosingMidReply() => new(async stream =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n{\"MachineUnlockLevel\":1,")), closeAfterAnswer: true);

    /// <summary>Answers with these bytes as they are, no HTTP about them, and hangs up.</summary>
    public static LocalHttpServer Raw(byte[] bytes) => new(async stream => await stream.WriteAsync(bytes), closeAfterAnswer: true);

    /// <summary>
    /// Sends a close-delimited reply of <paramref name="bytes"/> bytes (an object padded with white space), as
    /// fast as the client takes it; <see cref="BytesSent"/> tells how much of it the client took before it hung up.
    /// </summary>
    public static LocalHttpServer Flooding(long bytes)
    {
        LocalHttpServer? server = null;
        server = new(async stream =>
        {
            byte[] head = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n{\"MachineUnlockLevel\":1");
            await stream.WriteAsync(head);
            byte[] padding = new byte[64 * 1024];
            Array.Fill(padding, (byte)' ');
            for (long sent = 0; sent < bytes; sent += padding.Length)
            {
                await stream.WriteAsync(padding);
                Interlocked.Add(ref server!._bytesSent, padding.Length);
            }
        }, closeAfterAnswer: true);
        return server;
    }

    /// <summary>Body bytes a <see cref="Flooding"/> server got written before the client stopped taking them.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    /// <summary>A URL on which nothing listens.</summary>
    public static Uri ClosedUrl()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/settings");
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
        {
            foreach (TcpClient client in _clients)
            {
                client.Dispose();
            }
        }
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was stopped under the accept.
        }
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            lock (_clients)
            {
                _clients.Add(client);
            }
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            string head = await ReadHeadAsync(stream);
            lock (Requests)
            {
                Requests.Add(Request.Parse(head));
            }
            await _answer(stream);
            // A silent or stalling server keeps the connection open until it is disposed.
            if (_closeAfterAnswer)
            {
                client.Dispose();
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            return;
        }
    }

    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new StringBuilder();
        var buffer = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(buffer) == 0)
            {
                break;
            }
            head.Append((char)buffer[0]);
        }
        return head.ToString();
    }

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers)
    {
        public static Request Parse(string head)
        {
            string[] lines = head.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            string[] first = lines.Length > 0 ? lines[0].Split(' ') : ["", ""];
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (string line in lines.Skip(1))
            {
                int colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon > 0)
                {
                    headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
                }
            }
            return new Request(first[0], first.Length > 1 ? first[1] : "", headers);
        }
    }
}
