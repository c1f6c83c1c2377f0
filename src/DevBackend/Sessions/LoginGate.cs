using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Wire;

namespace Brannok.DevBackend.Sessions;

/// <summary>
/// Wraps the game server's handlers: every request has its client key noted and its bad parameters
/// answered with an error code; the guarded ones answer "notLoggedIn" before a login and carry the
/// notifications raised while they ran.
/// </summary>
public sealed class LoginGate(GameSessions sessions)
{
    public const string ERROR_NOT_LOGGED_IN = "notLoggedIn";

    public MessageHandler Open(MessageHandler handler) => context =>
    {
        ClientKeys.Remember(context);
        return Refusing(() => handler(context));
    };

    public MessageHandler LoggedIn(MessageHandler handler) => context =>
    {
        ClientKeys.Remember(context);
        if (context.Connection.UserId == 0)
        {
            return MessageRouter.Error(ERROR_NOT_LOGGED_IN);
        }
        return sessions.Answering(context.Connection, () => Refusing(() => handler(context)));
    };

    /// <summary>The handler's answer, or the error code of the refusal it threw.</summary>
    public static Kavra.Core.Dynamic.ExpandoObject? Refusing(Func<Kavra.Core.Dynamic.ExpandoObject?> handler)
    {
        try
        {
            return handler();
        }
        catch (BadRequestException e)
        {
            return MessageRouter.Error(e.ErrorCode);
        }
        catch (AttributeException e)
        {
            return MessageRouter.Error(e.ErrorCode);
        }
    }
}
