using System.Text;
using BenchmarkDotNet.Attributes;
using Brannok.DevBackend.Game;
using Brannok.Engine;
using Brannok.Engine.Platform;
using Kavra.Api;
using Kavra.Client;
using Kavra.Communicator;
using Kavra.Core.Dynamic;
using Kavra.Core.Haxe;

namespace Brannok.Bench.Network;

/// <summary>
/// "kit/attr.set" round trips through the communicator and the attribute module (a tracked request, its answer
/// matched by id, the callback on the main thread) to the SQLite-backed backend, one at a time and with
/// <see cref="IN_FLIGHT"/> in flight; the baseline in the same run is the raw "dev/echo" round trip to the same
/// backend: the request bytes written on a bare socket and the answer frames read back undecoded. The same bare
/// socket, logged in, also sends "kit/attr.set" itself, each time with a new value as the client does: the backend's
/// own cost of the write, without the client.
/// </summary>
public class AttrSetRoundTripBenchmark : BackendRoundTripBenchmark
{
    public const int IN_FLIGHT = 32;

    private string _dataDirectory = "";
    private KavraCommunicator _communicator = null!;
    private KavraApi _api = null!;
    private RawBackendSocket _rawSocket = null!;
    private byte[] _rawEcho = [];
    private byte[][] _rawAttrSets = [];
    private int _rawAttrSetTurn;
    private int _value;

    private protected override void Connect()
    {
        SetupCommunicator();
        SetupRawEcho();
    }

    private void SetupCommunicator()
    {
        _dataDirectory = Path.Combine(Path.GetTempPath(), "brannok-bench-" + Guid.NewGuid().ToString("N"));
        var platform = PlatformServices.Open(AppPaths.Resolve(_dataDirectory));
        Runtime = new EngineRuntime(new EngineRuntimeOptions { Clock = new WallClock(), Platform = platform });
        KavraConfig.Instance.Init(new ExpandoObject
        {
            ["kavra_client_key"] = BackendProcess.CLIENT_KEY,
            ["server"] = new ExpandoObject { ["host"] = "127.0.0.1", ["port"] = Backend.GamePort },
            ["auth"] = new ExpandoObject { ["host"] = "127.0.0.1", ["port"] = Backend.AuthPort },
        });
        _communicator = new GameObject("KavraCommunicator").AddComponent<KavraCommunicator>();
        var loggedIn = false;
        var failed = false;
        _communicator.LoginSucceeded += () => loggedIn = true;
        _communicator.ConnectionFailed += willRestore => failed |= !willRestore;
        _communicator.StartCommunicator();
        while (!loggedIn)
        {
            if (failed)
            {
                throw new InvalidOperationException("The communicator could not authorise or log in.");
            }
            Runtime.RunFrame();
            Thread.Yield();
        }
        _api = new KavraApi(_communicator);
    }

    private void SetupRawEcho()
    {
        var echo = new ExpandoObject { ["messageType"] = GameMessages.ECHO, ["data"] = "coins" };
        _rawEcho = [.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(echo)), 0];
        _rawSocket = new RawBackendSocket(Backend.GamePort);
        var (userId, token) = Backend.NewLogin();
        var login = new ExpandoObject { ["messageType"] = "user.login", ["id"] = userId, ["token"] = token, ["clientKey"] = BackendProcess.CLIENT_KEY };
        _rawSocket.Send([.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(login)), 0]);
        _rawSocket.ReadFrame();
        // Two values in turn: a write that changes nothing may cost the backend less than a real change.
        _rawAttrSets = [.. new[] { 7, 8 }.Select(value => (byte[])[.. Encoding.UTF8.GetBytes(HaxeSerializer.Run(
            new ExpandoObject { ["messageType"] = "kit/attr.set", ["key"] = "softCurrencyCount", ["val"] = value })), 0])];
        RawEcho();
        RawAttrSet();
    }

    private protected override void Disconnect()
    {
        _communicator.Disconnect();
        Runtime.Dispose();
        _rawSocket.Dispose();
        Directory.Delete(_dataDirectory, recursive: true);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("one")]
    public int RawEcho()
    {
        _rawSocket.Send(_rawEcho);
        return _rawSocket.ReadFrame();
    }

    [Benchmark, BenchmarkCategory("one")]
    public int RawAttrSet()
    {
        _rawSocket.Send(_rawAttrSets[_rawAttrSetTurn++ % _rawAttrSets.Length]);
        return _rawSocket.ReadFrame();
    }

    [Benchmark, BenchmarkCategory("one")]
    public int AttrSet()
    {
        var wanted = Answers + 1;
        _api.UserAttr.Set("softCurrencyCount", ++_value, OnAnswer);
        PumpUntilAnswered(wanted);
        return Answers;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = IN_FLIGHT), BenchmarkCategory("in flight")]
    public int RawEchoInFlight() => _rawSocket.InFlight(IN_FLIGHT, _rawEcho);

    [Benchmark(OperationsPerInvoke = IN_FLIGHT), BenchmarkCategory("in flight")]
    public int RawAttrSetInFlight() => _rawSocket.InFlight(IN_FLIGHT, _rawAttrSets);

    [Benchmark(OperationsPerInvoke = IN_FLIGHT), BenchmarkCategory("in flight")]
    public int AttrSetInFlight()
    {
        var wanted = Answers + IN_FLIGHT;
        for (var i = 0; i < IN_FLIGHT; i++)
        {
            _api.UserAttr.Set("softCurrencyCount", ++_value, OnAnswer);
        }
        PumpUntilAnswered(wanted);
        return Answers;
    }

    private void OnAnswer(string errorCode, string key, object? val)
    {
        if (errorCode != "ok")
        {
            throw new InvalidOperationException("kit/attr.set answered " + errorCode);
        }
        Answers++;
    }

    private void PumpUntilAnswered(int answersWanted) => PumpUntilAnswered(_communicator.Client!, answersWanted);
}
