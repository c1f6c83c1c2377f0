/*
 * Runs the development backend as a child process and gives callers what they need to talk to it.
 * Start passes 0 for the ports and learns the real ones from the first two lines the backend
 * prints. NewLogin then registers and logs in a player through the authentication port, and its id
 * and token serve for a login on the game port. Dispose kills the process, so its peak memory has
 * to be read before that.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Brannok.DevBackend;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Network;

/// <summary>
/// The development backend in a process of its own, so that the allocations the benchmark reports are
/// the client's alone.
/// </summary>
internal sealed partial class BackendProcess : IDisposable
{
    private readonly Process _process;

    private BackendProcess(Process process, int authPort, int gamePort)
    {
        _process = process;
        AuthPort = authPort;
        GamePort = gamePort;
    }

    public int AuthPort { get; }

    public int GamePort { get; }

    /// <summary>The client key the backend is started with.</summary>
    public const string CLIENT_KEY = "kvbench-000000000000";

    /// <param name="extra">More flags for the backend, such as "--storage" and a PostgreSQL connection string.</param>
    public static BackendProcess Start(params string[] extra)
    {
        // The host running this process, unless it runs through its own executable (as under "dotnet run").
        var host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The dotnet host takes the assembly path as the program to run and passes the arguments
        // after it to the backend, so this one must come first.
        start.ArgumentList.Add(typeof(DevBackendHost).Assembly.Location);
        foreach (var arg in new[] { "--auth-port", "0", "--game-port", "0", "--http-port", "0", "--room-port", "0", "--client-key", CLIENT_KEY }.Concat(extra))
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        // The first line is taken as the authentication server's and the second as the game
        // server's, so the backend must print them in that order. Each read waits for a line; if
        // the backend exits early, the null becomes an empty text that fails the match below.
        var auth = process.StandardOutput.ReadLine() ?? "";
        var game = process.StandardOutput.ReadLine() ?? "";
        var authMatch = PortInLine().Match(auth);
        var gameMatch = PortInLine().Match(game);
        if (!authMatch.Success || !gameMatch.Success)
        {
            // Killed before the error text is read, because ReadToEnd returns only once the stream
            // closes and would wait on a backend that is still running.
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The backend did not start: " + auth + game + process.StandardError.ReadToEnd());
        }
        return new BackendProcess(process, int.Parse(authMatch.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(gameMatch.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>Registers a player and logs it in on the authentication server: the user id and login token for "user.login".</summary>
    public (int UserId, string Token) NewLogin()
    {
        var account = AskAuth(new ExpandoObject { ["messageType"] = "auth/user.register" });
        // The uid and password from the registration answer are the credentials for this second
        // request.
        var login = AskAuth(new ExpandoObject
        {
            ["messageType"] = "auth/user.login", ["provider"] = "__",
            ["login"] = account.SafeGetString("uid", ""), ["auth"] = account.SafeGetString("password", ""),
        });
        return (login.SafeGetValue("id", 0), login.SafeGetString("token", ""));
    }

    private ExpandoObject AskAuth(ExpandoObject request)
    {
        // Adds the key to the caller's own object, so callers leave it out.
        request["clientKey"] = CLIENT_KEY;
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Connect(IPAddress.Loopback, AuthPort);
        using var stream = new NetworkStream(socket);
        stream.Write([.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(request)), 0]);
        // Requests end with a zero byte, but answers start with a 7-byte header: bytes 4 and 5
        // hold the payload length, high byte first (1 and 44 mean 300), and a 1 in byte 6 marks a
        // zlib-compressed payload.
        var header = new byte[7];
        // A single read may return fewer bytes than asked for; ReadExactly waits for all of them
        // and throws if the connection closes first.
        stream.ReadExactly(header);
        var payload = new byte[BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(4))];
        stream.ReadExactly(payload);
        if (header[6] == 1)
        {
            using var inflated = new MemoryStream();
            using (var zlib = new ZLibStream(new MemoryStream(payload), CompressionMode.Decompress))
            {
                zlib.CopyTo(inflated);
            }

            payload = inflated.ToArray();
        }
        var answer = (ExpandoObject)HaxeUnserializer.Run(Encoding.UTF8.GetString(payload))!;
        if (answer.SafeGetString("errorCode", "") != "ok")
        {
            throw new InvalidOperationException("The authentication server refused: " + answer.ToJSONString());
        }

        return answer;
    }

    /// <summary>The backend process's peak resident memory so far (Linux's VmHWM), in bytes.</summary>
    public long PeakResidentBytes()
    {
        // Works only on Linux and while the process runs. The figure is in kB: "VmHWM: 123456 kB"
        // gives 123456, times 1024 is 126,418,944 bytes.
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    public void Dispose()
    {
        _process.Kill(entireProcessTree: true);
        // Kill only requests the end, so this waits until the process is really gone.
        _process.WaitForExit();
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on 127\.0\.0\.1:(\d+) \(tcp\)")]
    private static partial Regex PortInLine();
}
