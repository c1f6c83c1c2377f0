using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brannok.TestSupport;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 whose answers a test scripts per path: a whole answer, an answer
/// cut off after some bytes of its body, headers and then silence, or no answer at all.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, Reply> _replies = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly ConcurrentBag<TcpClient> _held = [];
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoopAsync);
    }

    public abstract record Reply;

    /// <summary>A full answer.</summary>
    public sealed record Answer(int Status, byte[] Body) : Reply;

    /// <summary>Declares the whole body's length, sends only the first <paramref name="SentBytes"/>, then closes.</summary>
    public sealed record CutAnswer(byte[] Body, int SentBytes) : Reply;

    /// <summary>Declares the body, sends the first <paramref name="SentBytes"/>, then keeps the connection open and silent.</summary>
    public sealed record StalledAnswer(byte[] Body, int SentBytes) : Reply;

    /// <summary>Declares the body, sends the first <paramref name="SentBytes"/>, then the rest once <paramref name="Rest"/> gives true; closes when it gives false.</summary>
    public sealed record HeldAnswer(byte[] Body, int SentBytes, Task<bool> Rest) : Reply;

    /// <summary>Reads the request and never answers.</summary>
    public sealed record Silence : Reply;

    /// <summary>A body with no declared end (or a declared length far beyond it): the chunk, again and again, until the client goes.</summary>
    public sealed record EndlessAnswer(byte[] Chunk, long? DeclaredLength = null) : Reply;

    /// <summary>A whole answer with an entity tag; "304 Not Modified" to a request that names the same tag.</summary>
    public sealed record TaggedAnswer(byte[] Body, string EntityTag) : Reply;

    /// <summary>A whole answer sent as gzip content encoding, for the client to unpack.</summary>
    public sealed record GzipAnswer(byte[] Compressed) : Reply;

    /// <summary>Bytes of body sent for every endless answer so far.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref _endlessBytesSent);

    private long _endlessBytesSent;

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public IReadOnlyCollection<string> Requests => _requests;

    public void Serve(string path, Reply reply) => _replies[path] = reply;

    public void Serve(string path, string text) => Serve(path, new Answer(200, Encoding.UTF8.GetBytes(text)));

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _held)
        {
            client.Dispose();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var (path, ifNoneMatch) = await ReadRequestAsync(stream);
            _requests.Enqueue(path);
            var reply = _replies.TryGetValue(path, out var scripted) ? scripted : new Answer(404, Encoding.UTF8.GetBytes("not found"));
            switch (reply)
            {
                case Answer answer:
                    await WriteAsync(stream, answer.Status, answer.Body.Length, answer.Body);
                    client.Dispose();
                    break;
                case CutAnswer cut:
                    await WriteAsync(stream, 200, cut.Body.Length, cut.Body.AsMemory(0, cut.SentBytes));
                    client.Client.Shutdown(SocketShutdown.Both);
                    client.Dispose();
                    break;
                case EndlessAnswer endless:
                    await WriteHeadAsync(stream, 200, endless.DeclaredLength is { } declared ? $"Content-Length: {declared}\r\n" : "");
                    while (!_stop.IsCancellationRequested)
                    {
                        await stream.WriteAsync(endless.Chunk, _stop.Token);
                        Interlocked.Add(ref _endlessBytesSent, endless.Chunk.Length);
                    }

                    client.Dispose();
                    break;
                case TaggedAnswer tagged when ifNoneMatch == tagged.EntityTag:
                    await WriteHeadAsync(stream, 304, $"ETag: {tagged.EntityTag}\r\n");
                    client.Dispose();
                    break;
                case TaggedAnswer tagged:
                    await WriteHeadAsync(stream, 200, $"ETag: {tagged.EntityTag}\r\nContent-Length: {tagged.Body.Length}\r\n");
                    await stream.WriteAsync(tagged.Body);
                    client.Dispose();
                    break;
                case GzipAnswer gzip:
                    await WriteHeadAsync(stream, 200, $"Content-Length: {gzip.Compressed.Length}\r\nContent-Encoding: gzip\r\n");
                    await stream.WriteAsync(gzip.Compressed);
                    client.Dispose();
                    break;
                case StalledAnswer stalled:
                    await WriteAsync(stream, 200, stalled.Body.Length, stalled.Body.AsMemory(0, stalled.SentBytes));
                    _held.Add(client);
                    break;
                case HeldAnswer held:
                    await WriteAsync(stream, 200, held.Body.Length, held.Body.AsMemory(0, held.SentBytes));
                    if (await held.Rest.WaitAsync(_stop.Token))
                    {
                        await stream.WriteAsync(held.Body.AsMemory(held.SentBytes), _stop.Token);
                    }

                    client.Dispose();
                    break;
                default:
                    _held.Add(client);
                    break;
            }
        }
        catch (Exception exception) when (exception is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            client.Dispose();
        }
    }

    private static async Task<(string Path, string? IfNoneMatch)> ReadRequestAsync(NetworkStream stream)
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

        var lines = head.ToString().Split("\r\n");
        var requestLine = lines[0].Split(' ');
        var ifNoneMatch = lines.FirstOrDefault(l => l.StartsWith("If-None-Match:", StringComparison.OrdinalIgnoreCase))?["If-None-Match:".Length..].Trim();
        return (requestLine.Length > 1 ? requestLine[1] : "", ifNoneMatch);
    }

    private static async Task WriteAsync(NetworkStream stream, int status, int declaredLength, ReadOnlyMemory<byte> body)
    {
        await WriteHeadAsync(stream, status, $"Content-Length: {declaredLength}\r\n");
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private static async Task WriteHeadAsync(NetworkStream stream, int status, string headers)
    {
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\n{headers}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
    }
}
