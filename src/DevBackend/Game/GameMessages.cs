using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>The game server's own messages: the heartbeat, the login handshake and a diagnostic echo.</summary>
public static class GameMessages
{
    public const string PING = "kit/user.ping";
    public const string LOGIN = "user.login";

    /// <summary>Answers with the request's "data" value; for measuring and probing the wire.</summary>
    public const string ECHO = "dev/echo";

    public static void AddTo(MessageRouter router)
    {
        router.Register(PING, _ => null);
        router.Register(LOGIN, Login);
        router.Register(ECHO, context => new ExpandoObject { ["data"] = context.Request["data"] });
    }

    /// <summary>Any user id with any non-empty token logs in; real accounts replace this.</summary>
    private static ExpandoObject? Login(MessageContext context)
    {
        var id = context.Request.SafeGetValue("id", 0);
        if (id == 0)
        {
            return MessageRouter.Error("userNotFound");
        }

        if (context.Request.SafeGetString("token", "").Length == 0)
        {
            return MessageRouter.Error("wrongToken");
        }

        context.Connection.UserId = id;
        return new ExpandoObject { ["id"] = id };
    }
}
