using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brannok.Game.Tests.Support;

/// <summary>
/// A content server on 127.0.0.1 that sends more than any content: "version.json" as a gzip bomb (a small
/// answer that unpacks to half a gigabyte), every other file as a body without end.
/// </summary>
public sealed class HostileContentServer : IDisposable
{
    private static readonly Lazy<byte[]> s_bomb = new(() =>
    {
        using var compressed = new MemoryStream();
        using (var gzip = new GZipStream(compressed, CompressionLevel.Fastest))
        {
            var zeros = new byte[1024 * 1024];
            for (var megabyte = 0; megabyte < 512; megabyte++)
            {
                gzip.Write(zeros);
            }
        }

        return compressed.ToArray();
    });

    private const long EndlessBodyBytes = 4L * 1024 * 1024 * 1024;

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();

    public HostileContentServer()
    {
        _ = s_bomb.Value;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(() => ServeAsync(client));
            }
            catch (Exception exception) when (exception is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(one, _stop.Token) > 0)
                {
                    head.Append((char)one[0]);
                }

                var path = head.ToString().Split(' ') is { Length: > 1 } parts ? parts[1] : "";
                if (path.EndsWith("version.json", StringComparison.Ordinal))
                {
                    var bomb = s_bomb.Value;
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {bomb.Length}\r\nConnection: close\r\n\r\n"), _stop.Token);
                    await stream.WriteAsync(bomb, _stop.Token);
                    return;
                }

                await stream.WriteAsync("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray(), _stop.Token);
                // Endless as far as any limit of the game goes; bounded, so a client that reads it all still ends.
                var zeros = new byte[64 * 1024];
                for (long sent = 0; sent < EndlessBodyBytes; sent += zeros.Length)
                {
                    await stream.WriteAsync(zeros, _stop.Token);
                    await Task.Yield();
                }
            }
            catch (Exception exception) when (exception is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went, as it should once it has read its limit.
            }
        }
    }
}
