/*
 * Checks SingleRequestClient, which connects, sends one request, passes one answer to a callback
 * and then removes its client object. The callback adds to _answers, so the length of that list
 * tells how often it ran. A test makes the runtime current before calling Request and then runs
 * frames itself, because the client makes progress only while frames run. Connection failures
 * reach the same callback as an answer whose errorCode is CONNECTION_FAILED.
 */
using Brannok.DevBackend;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

[Collection(NetworkCollection.NAME)]
public sealed class SingleRequestClientTests : IDisposable
{
    private readonly LogCapture _logs = new();
    private readonly EngineRuntime _runtime = new();
    private readonly List<ExpandoObject> _answers = [];
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the old key before it is
    /// overwritten. KavraConfig.Instance is shared, and Dispose puts the key back for later tests.
    /// </summary>
    private readonly string? _previousKey = KavraConfig.Instance.kavra_client_key;

    public SingleRequestClientTests() => KavraConfig.Instance.kavra_client_key = TestSecrets.ClientKey;

    public void Dispose()
    {
        KavraConfig.Instance.kavra_client_key = _previousKey;
        _runtime.Dispose();
        _logs.Dispose();
    }

    private void Request(int port, string type, string webSocket = "")
    {
        var config = new KavraServerConfig { host = "127.0.0.1", port = port, websocket = webSocket };
        SingleRequestClient.Request(config, new ExpandoObject { ["messageType"] = type, ["password"] = TestSecrets.Token }, _answers.Add);
    }

    /// <summary>
    /// Runs a frame on each check, since waiting alone would never bring the answer.
    /// </summary>
    private void PumpUntilAnswered() => Waits.Until(() =>
    {
        _runtime.RunFrame();
        return _answers.Count > 0;
    }, "the single request's answer");

    /// <summary>The request leaves from an event handler, so frames must run while the server waits for it.</summary>
    private T PumpUntilDone<T>(Task<T> task)
    {
        Waits.Until(() =>
        {
            _runtime.RunFrame();
            return task.IsCompleted;
        }, "the server side");
        // The task has completed, so this does not block, and a failure surfaces as its own
        // exception, not wrapped in an AggregateException.
        return task.GetAwaiter().GetResult();
    }

    private static bool ClientObjectExists() => EngineObject.FindObjectOfType<KavraClient>() != null;

    [Fact]
    public async Task Answer_of_the_same_type_reaches_the_callback_once_and_the_client_is_gone()
    {
        await using var backend = await DevBackendHost.StartAsync();
        using var scope = _runtime.MakeCurrent();
        Request(backend.GamePort, "kit/user.ping");
        PumpUntilAnswered();
        // Extra frames leave room for a second callback, which Assert.Single would then catch.
        _runtime.RunFrames(5);

        var answer = Assert.Single(_answers);
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        Assert.False(ClientObjectExists());
        Assert.True(_logs.Contains("[SingleRequestClient] (kit/user.ping) DisposeClient"));
    }

    [Fact]
    public async Task Other_messages_are_ignored_until_the_matching_one()
    {
        await using var server = new ScriptedServer();
        using var scope = _runtime.MakeCurrent();
        Request(server.Port, "auth/user.exists");
        var socket = await server.AcceptedAsync();
        var request = PumpUntilDone(server.NextRequestAsync());
        Assert.Equal(TestSecrets.ClientKey, request.SafeGetString("clientKey", ""));

        socket.Send(Frames.Of(Frames.Message("serverNotify")));
        // An ignored message leaves no trace but its log line. Without this wait the two checks
        // below could pass before the message had even arrived.
        Waits.Until(() =>
        {
            _runtime.RunFrame();
            return _logs.Contains("[SingleRequestClient] (auth/user.exists) OnResponse {\"type\":\"serverNotify\"");
        }, "the unrelated message");
        Assert.Empty(_answers);
        Assert.True(ClientObjectExists());

        // The type now equals that of the request, which makes this the answer that ends the
        // exchange.
        socket.Send(Frames.Of(Frames.Message("auth/user.exists", request.SafeGetValue("_requestID", 0))));
        PumpUntilAnswered();
        _runtime.RunFrames(3);
        Assert.Equal("auth/user.exists", Assert.Single(_answers).SafeGetString("type", ""));
        Assert.False(ClientObjectExists());
    }

    [Fact]
    public void Failed_connection_gives_one_connection_failed_answer()
    {
        using var scope = _runtime.MakeCurrent();
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        // Stopping the probe closes its port, so the connect below is refused.
        probe.Stop();

        Request(closedPort, "auth/user.login");
        PumpUntilAnswered();
        _runtime.RunFrames(5);

        Assert.Equal(SingleRequestClient.CONNECTION_FAILED, Assert.Single(_answers).SafeGetString("errorCode", ""));
        Assert.False(ClientObjectExists());
    }

    [Fact]
    public async Task Connection_lost_before_the_answer_gives_connection_failed()
    {
        await using var server = new ScriptedServer();
        using var scope = _runtime.MakeCurrent();
        Request(server.Port, "auth/user.register");
        var socket = await server.AcceptedAsync();
        // The request must have arrived before the socket closes, so that the loss falls between
        // request and answer and not into the connect.
        PumpUntilDone(server.NextRequestAsync());
        socket.Close();
        PumpUntilAnswered();
        _runtime.RunFrames(3);
        // The caller sees the same code as for a connection that never came about.
        Assert.Equal(SingleRequestClient.CONNECTION_FAILED, Assert.Single(_answers).SafeGetString("errorCode", ""));
    }
}
