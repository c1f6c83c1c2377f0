using System.Net.Sockets;
using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brannok.DevBackend.Game;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Network;

/// <summary>
/// Request/answer round trips over loopback, one at a time and with <see cref="IN_FLIGHT"/> in flight: through the
/// whole game-server client (Haxe text, TCP frame, zlib for answers over 1 KiB, decoding on the transport thread,
/// per-frame dispatch) against the development backend's echo; as the baseline, the same request bytes written on a
/// raw socket to the same backend and its answer frames read back undecoded; and a bare socket echo as the floor.
/// </summary>
public class GameClientRoundTripBenchmark : BackendRoundTripBenchmark
{
    public const int IN_FLIGHT = 128;

    private KavraClient _client = null!;
    private string _data = "";
    private RawEchoServer _echo = null!;
    private Socket _rawSocket = null!;
    private byte[] _rawRequest = [];
    private byte[] _rawReply = [];
    private RawBackendSocket _backendSocket = null!;

    /// <summary>Characters of the request's (and so the answer's) data field.</summary>
    [Params(16, 4096)]
    public int PayloadSize { get; set; }

    private protected override void Connect()
    {
        _data = RandomText(PayloadSize);
        SetupClient();
        SetupRawEcho();
    }

    private void SetupClient()
    {
        Runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new WallClock() });
        _client = KavraClient.CreateInstance(BackendProcess.CLIENT_KEY, "KavraClient", true);
        _client.TimeProvider = TimeProvider.System;
        _client.MessageReceived += _ => Answers++;
        _client.Init("127.0.0.1", Backend.GamePort, "");
        var connected = false;
        _client.ConnectionSucceeded += _ => connected = true;
        _client.Connect();
        while (!connected)
        {
            Runtime.RunFrame();
        }

        var answers = Answers;
        var (userId, token) = Backend.NewLogin();
        _client.SendRequest("user.login", new ExpandoObject { ["id"] = userId, ["token"] = token });
        PumpUntilAnswered(answers + 1);
        if (!_client.LoggedIn)
        {
            throw new InvalidOperationException("The backend refused the login.");
        }
    }

    private void SetupRawEcho()
    {
        _echo = new RawEchoServer();
        _rawSocket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _rawSocket.Connect(IPAddress.Loopback, _echo.Port);
        _rawRequest = [.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(Request())), 0];
        _rawReply = new byte[_rawRequest.Length];
        _backendSocket = new RawBackendSocket(Backend.GamePort);
        RawBackendEcho();
    }

    private protected override void Disconnect()
    {
        _client.Disconnect();
        Runtime.Dispose();
        _rawSocket.Dispose();
        _backendSocket.Dispose();
        _echo.Dispose();
    }

    [Benchmark, BenchmarkCategory("one")]
    public int RawSocketEcho()
    {
        _rawSocket.Send(_rawRequest);
        var received = 0;
        while (received < _rawReply.Length)
        {
            received += _rawSocket.Receive(_rawReply, received, _rawReply.Length - received, SocketFlags.None);
        }

        return received;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one")]
    public int RawBackendEcho()
    {
        _backendSocket.Send(_rawRequest);
        return _backendSocket.ReadFrame();
    }

    [Benchmark, BenchmarkCategory("one")]
    public int KavraClientRoundTrip()
    {
        var answers = Answers;
        _client.SendRequest(Request());
        PumpUntilAnswered(answers + 1);
        return Answers;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = IN_FLIGHT), BenchmarkCategory("pipelined")]
    public int RawBackendEchoPipelined() => _backendSocket.InFlight(IN_FLIGHT, _rawRequest);

    [Benchmark(OperationsPerInvoke = IN_FLIGHT), BenchmarkCategory("pipelined")]
    public int KavraClientPipelined()
    {
        var answers = Answers;
        for (var i = 0; i < IN_FLIGHT; i++)
        {
            _client.SendRequest(Request());
        }

        PumpUntilAnswered(answers + IN_FLIGHT);
        return Answers;
    }

    private ExpandoObject Request() => new() { ["messageType"] = GameMessages.ECHO, ["data"] = _data };

    private void PumpUntilAnswered(int answersWanted) => PumpUntilAnswered(_client, answersWanted);

    /// <summary>Text shaped like attribute data: words and numbers from a small vocabulary, fixed seed.</summary>
    internal static string RandomText(int length)
    {
        string[] words = ["coins", "lastOpenedLevel", "currentLevel", "skinHead", "roomLamp", "equiped", "owned", "streak", "item"];
        var random = new Random(6);
        var text = new StringBuilder(length + 32);
        while (text.Length < length)
        {
            text.Append(words[random.Next(words.Length)]).Append('.').Append(random.Next(1000)).Append('_');
        }

        return text.ToString(0, length);
    }
}
