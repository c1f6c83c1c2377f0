using Brannok.DevBackend;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Tests.Support;

namespace Kavra.Tests.Client;

[Collection(NetworkCollection.NAME)]
public sealed class SingleRequestClientTests : IDisposable
{
    private readonly LogCapture mLogs = new();
    private readonly EngineRuntime mRuntime = new();
    private readonly List<ExpandoObject> mAnswers = [];
    private readonly string? mPreviousKey = KavraConfig.Instance.kavra_client_key;

    public SingleRequestClientTests() => KavraConfig.Instance.kavra_client_key = TestSecrets.ClientKey;

    public void Dispose()
    {
        KavraConfig.Instance.kavra_client_key = mPreviousKey;
        mRuntime.Dispose();
        mLogs.Dispose();
    }

    private void Request(int port, string type, string webSocket = "")
    {
        var config = new KavraServerConfig { host = "127.0.0.1", port = port, websocket = webSocket };
        SingleRequestClient.Request(config, new ExpandoObject { ["messageType"] = type, ["password"] = TestSecrets.Token }, mAnswers.Add);
    }

    private void PumpUntilAnswered() => Waits.Until(() =>
    {
        mRuntime.RunFrame();
        return mAnswers.Count > 0;
    }, "the single request's answer");

    /// <summary>The request leaves from an event handler, so frames must run while the server waits for it.</summary>
    private T PumpUntilDone<T>(Task<T> task)
    {
        Waits.Until(() =>
        {
            mRuntime.RunFrame();
            return task.IsCompleted;
        }, "the server side");
        return task.GetAwaiter().GetResult();
    }

    private static bool ClientObjectExists() => EngineObject.FindObjectOfType<KavraClient>() != null;

    [Fact]
    public async Task AnswerOfTheSameTypeReachesTheCallbackOnceAndTheClientIsGone()
    {
        await using var backend = await DevBackendHost.StartAsync();
        using var scope = mRuntime.MakeCurrent();
        Request(backend.GamePort, "kit/user.ping");
        PumpUntilAnswered();
        mRuntime.RunFrames(5);

        var answer = Assert.Single(mAnswers);
        Assert.Equal("ok", answer.SafeGetString("errorCode", ""));
        Assert.False(ClientObjectExists());
        Assert.True(mLogs.Contains("[SingleRequestClient] (kit/user.ping) DisposeClient"));
    }

    [Fact]
    public async Task OtherMessagesAreIgnoredUntilTheMatchingOne()
    {
        await using var server = new ScriptedServer();
        using var scope = mRuntime.MakeCurrent();
        Request(server.Port, "auth/user.exists");
        var socket = await server.AcceptedAsync();
        var request = PumpUntilDone(server.NextRequestAsync());
        Assert.Equal(TestSecrets.ClientKey, request.SafeGetString("clientKey", ""));

        socket.Send(Frames.Of(Frames.Message("serverNotify")));
        Waits.Until(() =>
        {
            mRuntime.RunFrame();
            return mLogs.Contains("[SingleRequestClient] (auth/user.exists) OnResponse {\"type\":\"serverNotify\"");
        }, "the unrelated message");
        Assert.Empty(mAnswers);
        Assert.True(ClientObjectExists());

        socket.Send(Frames.Of(Frames.Message("auth/user.exists", request.SafeGetValue("_requestID", 0))));
        PumpUntilAnswered();
        mRuntime.RunFrames(3);
        Assert.Equal("auth/user.exists", Assert.Single(mAnswers).SafeGetString("type", ""));
        Assert.False(ClientObjectExists());
    }

    [Fact]
    public void FailedConnectionGivesOneConnectionFailedAnswer()
    {
        using var scope = mRuntime.MakeCurrent();
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        Request(closedPort, "auth/user.login");
        PumpUntilAnswered();
        mRuntime.RunFrames(5);

        Assert.Equal(SingleRequestClient.CONNECTION_FAILED, Assert.Single(mAnswers).SafeGetString("errorCode", ""));
        Assert.False(ClientObjectExists());
    }

    [Fact]
    public async Task ConnectionLostBeforeTheAnswerGivesConnectionFailed()
    {
        await using var server = new ScriptedServer();
        using var scope = mRuntime.MakeCurrent();
        Request(server.Port, "auth/user.register");
        var socket = await server.AcceptedAsync();
        PumpUntilDone(server.NextRequestAsync());
        socket.Close();
        PumpUntilAnswered();
        mRuntime.RunFrames(3);
        Assert.Equal(SingleRequestClient.CONNECTION_FAILED, Assert.Single(mAnswers).SafeGetString("errorCode", ""));
    }
}
