using System.Net.Sockets;
using Kavra.Core.Dynamic;

namespace Kavra.Tests.Support;

/// <summary>The game server side of a communicator test, scripted: accept, read requests, answer by hand.</summary>
public sealed class ScriptedGameSession(CommunicatorWorld world) : IAsyncDisposable
{
    public ScriptedServer Server { get; } = new();

    public Socket Connection { get; private set; } = null!;

    public int Port => Server.Port;

    /// <summary>The communicator's next connection; frames run meanwhile, a restore waits on game time.</summary>
    public void Accept() => Connection = world.PumpUntilDone(Server.AcceptedAsync());

    public ExpandoObject NextRequest() => world.PumpUntilDone(Server.NextRequestAsync());

    /// <summary>The next request, which must be of <paramref name="type"/>.</summary>
    public ExpandoObject Expect(string type)
    {
        var request = NextRequest();
        Assert.Equal(type, request.SafeGetString("messageType", ""));
        return request;
    }

    /// <summary>Accepts the communicator's connection and answers its "user.login" with "ok".</summary>
    public ExpandoObject AcceptAndLogIn()
    {
        Accept();
        var login = Expect("user.login");
        var logins = world.CountOf("LoginSucceeded");
        Answer(login, new ExpandoObject { ["errorCode"] = "ok", ["name"] = "Tester" });
        world.PumpUntilEvent("LoginSucceeded", logins + 1);
        return login;
    }

    /// <summary>Answers <paramref name="request"/>: its type and "_requestID" with the given fields.</summary>
    public void Answer(ExpandoObject request, ExpandoObject fields)
    {
        var answer = new ExpandoObject
        {
            ["type"] = request.SafeGetString("messageType", ""),
            ["_requestID"] = request.SafeGetValue("_requestID", 0),
        };
        foreach (var (key, value) in fields)
        {
            answer[key] = value;
        }
        Send(answer);
    }

    public void Send(ExpandoObject message) => Connection.Send(Frames.Of(message));

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
