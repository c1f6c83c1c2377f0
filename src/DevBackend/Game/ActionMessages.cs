/*
 * Runs a seed-defined action for a logged-in player on request. The handler that AddTo registers
 * finds the action by its id and hands its changes to the attribute store in a single Apply call.
 * For a once-only action, MarkDone goes along as a callback on the store's connection and
 * transaction, so the record of the action and the attribute changes stand or fall together.
 */
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Storage;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>
/// "kit/action.self": runs a server action of the seed on the player's attributes, all its changes or
/// none; a once-only action a second time answers "alreadyDone".
/// </summary>
public sealed class ActionMessages(BackendServices services, LoginGate gate)
{
    public const string SELF = "kit/action.self";

    public const string ERROR_NO_SUCH_ACTION = "noSuchAction";
    public const string ERROR_ALREADY_DONE = "alreadyDone";

    public void AddTo(MessageRouter router) => router.Register(SELF, gate.LoggedIn(context =>
    {
        var actionId = RequestParams.RequiredText(context.Request, "actionID");
        var action = services.Seed.Actions.FirstOrDefault(a => a.ActionID == actionId);
        if (action == null)
        {
            return new ExpandoObject { ["errorCode"] = ERROR_NO_SUCH_ACTION, ["actionID"] = actionId };
        }
        var userId = context.Connection.UserId;
        IReadOnlyList<StoredAttribute> changed;
        try
        {
            // A repeatable action passes null instead of a callback, so no row goes into
            // user_actions for it.
            changed = services.Attributes.Apply(userId,
                action.Changes.Select(c => new AttributeChange(c.Key, c.Action, Seed.JsonValues.ToDynamic(c.Val))).ToList(),
                action.Once ? (connection, transaction) => MarkDone(connection, transaction, userId, actionId) : null);
        }
        catch (AttributeException e)
        {
            // MarkDone's refusal arrives here too, as the same exception type, and its code
            // becomes the answer; other exceptions pass through.
            return new ExpandoObject { ["errorCode"] = e.ErrorCode, ["actionID"] = actionId };
        }
        return new ExpandoObject
        {
            ["actionID"] = actionId,
            ["data"] = changed.Select(a => (object?)new ExpandoObject { ["key"] = a.Key, ["val"] = a.Value }).ToList(),
        };
    }));

    /// <summary>Records that the player took a once-only action; refuses, and so rolls back its changes, the second time.</summary>
    private void MarkDone(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, int userId, string actionId)
    {
        // The conflict clause turns a repeated pair of user and action into zero inserted rows
        // instead of a database error: the first run yields 1, the second 0.
        var inserted = connection.Execute(transaction,
            "INSERT INTO user_actions (user_id, action_id, done_at) VALUES (@user, @action, @at) ON CONFLICT (user_id, action_id) DO NOTHING",
            ("user", userId), ("action", actionId), ("at", services.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
        if (inserted == 0)
        {
            throw new AttributeException(ERROR_ALREADY_DONE, $"action '{actionId}' is taken once only");
        }
    }
}
