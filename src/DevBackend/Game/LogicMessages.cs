/*
 * Exposes the logic service to logged-in players through two messages, one reading their logic and
 * one raising a counter. Both act on the connection's user id and take no user from the request.
 */
using Brannok.DevBackend.Logic;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>"kit/logic.get" and "kit/logic.incVar": the player's logic trees and their counters.</summary>
public sealed class LogicMessages(LogicService logic, LoginGate gate)
{
    public const string GET = "kit/logic.get";
    public const string INC_VAR = "kit/logic.incVar";

    public const string ERROR_NO_SUCH_VAR = "noSuchVar";

    public void AddTo(MessageRouter router)
    {
        router.Register(GET, gate.LoggedIn(context =>
            new ExpandoObject { ["logic"] = logic.Dump(context.Connection.UserId, RequestParams.Flag(context.Request, "noDump")) }));
        router.Register(INC_VAR, gate.LoggedIn(IncVar));
    }

    private ExpandoObject? IncVar(MessageContext context)
    {
        var name = RequestParams.RequiredText(context.Request, "name");
        var treeId = RequestParams.Int(context.Request, "treeID");
        var amount = RequestParams.Int(context.Request, "amount", absent: 1);
        // Absent and explicit 0 both count as 1, while other amounts pass unchanged, so -2 stays
        // -2.
        var found = logic.IncVar(context.Connection.UserId, name, treeId, amount == 0 ? 1 : amount);
        // The error code is filled in on success too, so its value tells the outcome, not its
        // presence.
        return new ExpandoObject { ["errorCode"] = found ? MessageRouter.ERROR_OK : ERROR_NO_SUCH_VAR, ["name"] = name };
    }
}
