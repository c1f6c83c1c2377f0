using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>"kit/action.self": runs a server action of the seed on the player's attributes, all its changes or none.</summary>
public sealed class ActionMessages(BackendServices services, LoginGate gate)
{
    public const string SELF = "kit/action.self";

    public const string ERROR_NO_SUCH_ACTION = "noSuchAction";

    public void AddTo(MessageRouter router) => router.Register(SELF, gate.LoggedIn(context =>
    {
        var actionId = RequestParams.RequiredText(context.Request, "actionID");
        var action = services.Seed.Actions.FirstOrDefault(a => a.ActionID == actionId);
        if (action == null)
        {
            return new ExpandoObject { ["errorCode"] = ERROR_NO_SUCH_ACTION, ["actionID"] = actionId };
        }
        var changed = services.Attributes.Apply(context.Connection.UserId,
            action.Changes.Select(c => new AttributeChange(c.Key, c.Action, Seed.JsonValues.ToDynamic(c.Val))).ToList());
        return new ExpandoObject
        {
            ["actionID"] = actionId,
            ["data"] = changed.Select(a => (object?)new ExpandoObject { ["key"] = a.Key, ["val"] = a.Value }).ToList(),
        };
    }));
}
