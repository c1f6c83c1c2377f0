using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>The game server's own messages: the heartbeat, the login handshake, the log-out and a diagnostic echo.</summary>
public sealed class GameMessages(BackendServices services, LoginGate gate)
{
    public const string PING = "kit/user.ping";
    public const string LOGIN = "user.login";
    public const string LOGOUT = "kit/user.logout";

    /// <summary>Answers with the request's "data" value; for measuring and probing the wire.</summary>
    public const string ECHO = "dev/echo";

    public const string ERROR_USER_NOT_FOUND = "userNotFound";
    public const string ERROR_WRONG_TOKEN = "wrongToken";

    public void AddTo(MessageRouter router)
    {
        router.RegisterEcho(PING, null, gate.Open(_ => null));
        router.Register(LOGIN, gate.Open(Login));
        router.RegisterEcho(ECHO, "data", gate.Open(context => new ExpandoObject { ["data"] = context.Request["data"] }));
        router.Register(LOGOUT, gate.LoggedIn(context =>
        {
            services.Sessions.LogOut(context.Connection);
            return null;
        }));
    }

    /// <summary>The client key of the connection, then the user id with a token the authentication server issued to that user.</summary>
    private ExpandoObject? Login(MessageContext context)
    {
        if (!ClientKeys.Matches(context.Connection, services.ClientKey))
        {
            return MessageRouter.Error(ClientKeys.ERROR_WRONG_CLIENT_KEY);
        }
        var id = RequestParams.Int(context.Request, "id");
        var token = RequestParams.Text(context.Request, "token");
        if (id <= 0)
        {
            return MessageRouter.Error(ERROR_USER_NOT_FOUND);
        }
        if (token.Length == 0)
        {
            return MessageRouter.Error(ERROR_WRONG_TOKEN);
        }
        switch (services.Accounts.CheckLoginToken(id, token))
        {
            case TokenCheck.NoSuchUser:
                return MessageRouter.Error(ERROR_USER_NOT_FOUND);
            case TokenCheck.Refused:
                return MessageRouter.Error(ERROR_WRONG_TOKEN);
        }
        services.Sessions.LogIn(context.Connection, id);
        return new ExpandoObject { ["id"] = id, ["name"] = services.Accounts.FindUser(id)?.Name ?? "" };
    }
}
