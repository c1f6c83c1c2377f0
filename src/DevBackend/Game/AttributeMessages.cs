/*
 * Serves reads and writes of player attributes. Reads resolve their user through Target and may
 * concern another player, but then only keys the seed marks as public are given out. Writes act on
 * the connection's own user and pass CheckWritable before they reach the attribute store. Refusals
 * take two forms: some handlers return an answer with an error code, while bad input, unknown
 * users and server-owned keys raise BadRequestException.
 */
using Brannok.DevBackend.Attributes;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Game;

/// <summary>
/// "kit/attr.*": the logged-in player's own attributes, and the public ones of another player named
/// by "userID", "login" (with "provider") or "userName".
/// </summary>
public sealed class AttributeMessages(BackendServices services, LoginGate gate)
{
    public const string GET = "kit/attr.get";
    public const string SET = "kit/attr.set";
    public const string INC = "kit/attr.inc";
    public const string DEC = "kit/attr.dec";
    public const string GET_MULTI = "kit/attr.getMulti";
    public const string SET_MULTI = "kit/attr.setMulti";
    public const string GET_ALL = "kit/attr.getAll";
    public const string GET_PRIVATE = "kit/attr.getPrivate";
    public const string GET_PUBLIC = "kit/attr.getPublic";

    public const string ERROR_NO_SUCH_USER = "noSuchUser";
    public const string ERROR_ACCESS_DENIED = "accessDenied";
    public const string ERROR_READ_ONLY = "readOnly";

    public void AddTo(MessageRouter router)
    {
        router.Register(GET, gate.LoggedIn(Get));
        // Set, inc and dec share one handler; the action is fixed here by the message name and is
        // not read from the request.
        router.Register(SET, gate.LoggedIn(context => Change(context, AttributeChange.SET)));
        router.Register(INC, gate.LoggedIn(context => Change(context, AttributeChange.INC)));
        router.Register(DEC, gate.LoggedIn(context => Change(context, AttributeChange.DEC)));
        router.Register(GET_MULTI, gate.LoggedIn(GetMulti));
        router.Register(SET_MULTI, gate.LoggedIn(SetMulti));
        router.Register(GET_ALL, gate.LoggedIn(context => DataOf(services.Attributes.GetAll(context.Connection.UserId))));
        router.Register(GET_PRIVATE, gate.LoggedIn(context =>
            DataOf(services.Attributes.GetAll(context.Connection.UserId).Where(a => !services.Seed.IsPublic(a.Key)))));
        router.Register(GET_PUBLIC, gate.LoggedIn(context =>
            DataOf(services.Attributes.GetAll(Target(context)).Where(a => services.Seed.IsPublic(a.Key)))));
    }

    private ExpandoObject? Get(MessageContext context)
    {
        var key = RequestParams.RequiredText(context.Request, "key");
        // The user is resolved before the access check, so an unknown user gives noSuchUser even
        // when the key is private.
        var target = Target(context);
        var answer = Echo(context, target);
        answer["key"] = key;
        // Players may read all their own keys; for anyone else a private key is refused before the
        // store is asked for its value.
        if (target != context.Connection.UserId && !services.Seed.IsPublic(key))
        {
            answer["errorCode"] = ERROR_ACCESS_DENIED;
            return answer;
        }
        answer["val"] = services.Attributes.Get(target, key, out _);
        return answer;
    }

    private ExpandoObject? Change(MessageContext context, string action)
    {
        var key = RequestParams.RequiredText(context.Request, "key");
        var value = context.Request["val"];
        // Inc and dec take an int only, so 1.5 or "3" is refused before the store is touched; set
        // skips this test.
        if (action != AttributeChange.SET && value is not int)
        {
            throw new BadRequestException($"{action} needs an integer 'val'");
        }
        CheckWritable(key);
        // One change goes in, so the first result is the one wanted. The answer carries the value
        // the store returned, not the one requested.
        var stored = services.Attributes.Apply(context.Connection.UserId, [new AttributeChange(key, action, value)])[0];
        return new ExpandoObject { ["key"] = stored.Key, ["val"] = stored.Value };
    }

    private ExpandoObject? GetMulti(MessageContext context)
    {
        // ToList runs the type check at once, so a single non-string key rejects the request
        // before any user lookup.
        var keys = RequestParams.List(context.Request, "keys")
            .Select(k => k as string ?? throw new BadRequestException("'keys' must hold strings only"))
            .ToList();
        var target = Target(context);
        // One private key of another player refuses the whole list; no partial result is given.
        if (target != context.Connection.UserId && keys.Any(k => !services.Seed.IsPublic(k)))
        {
            return MessageRouter.Error(ERROR_ACCESS_DENIED);
        }
        var answer = DataOf(services.Attributes.GetMany(target, keys));
        // The echoed names do not include "data", so merging them in leaves the attribute list
        // intact.
        foreach (var (field, value) in Echo(context, target))
        {
            answer[field] = value;
        }
        return answer;
    }

    private ExpandoObject? SetMulti(MessageContext context)
    {
        // ToList parses the whole batch here, so a malformed last record fails the request before
        // the first change is applied.
        var changes = RequestParams.List(context.Request, "data").Select(item => item is ExpandoObject record
            ? new AttributeChange(RequestParams.RequiredText(record, "key"), RequestParams.Text(record, "action"), record["val"])
            : throw new BadRequestException("'data' must hold records of key, val and action")).ToList();
        // Every key is checked before Apply, so one server-owned key among ten stops all ten.
        foreach (var change in changes)
        {
            CheckWritable(change.Key);
        }
        return DataOf(services.Attributes.Apply(context.Connection.UserId, changes));
    }

    private void CheckWritable(string key)
    {
        // Guards the client's direct writes only; ActionMessages calls the store without passing
        // here.
        if (services.Seed.IsServerOwned(key))
        {
            throw new BadRequestException($"'{key}' is kept by the server", ERROR_READ_ONLY);
        }
    }

    /// <summary>The user a read is about: the one named by the request, or the player.</summary>
    private int Target(MessageContext context)
    {
        var request = context.Request;
        // The first field given wins, in the order userID, login, userName: with userID 7 and a
        // login, the login is ignored. A userID of 0 counts as not given.
        var userId = RequestParams.Int(request, "userID");
        var login = RequestParams.Text(request, "login");
        var userName = RequestParams.Text(request, "userName");
        // Starts as the player's own id, which stays if no field names a user. A lookup that finds
        // nothing overwrites it with null, so a wrong name ends in an error and not in the
        // player's own data.
        int? target = context.Connection.UserId;
        if (userId != 0)
        {
            target = services.Accounts.FindUser(userId)?.Id;
        }
        else if (login.Length > 0)
        {
            var provider = RequestParams.Text(request, "provider");
            // A login without a provider is looked up under the device provider.
            target = services.Accounts.FindUserByLogin(provider.Length > 0 ? provider : Accounts.AccountStore.DEVICE_PROVIDER, login);
        }
        else if (userName.Length > 0)
        {
            target = services.Accounts.FindUserByName(userName)?.Id;
        }
        return target ?? throw new BadRequestException("no such user", ERROR_NO_SUCH_USER);
    }

    /// <summary>The request's naming fields, as the answer carries them back.</summary>
    private static ExpandoObject Echo(MessageContext context, int target) => new()
    {
        ["login"] = RequestParams.Text(context.Request, "login"),
        ["provider"] = RequestParams.Text(context.Request, "provider"),
        ["tag"] = RequestParams.Text(context.Request, "tag"),
        ["userID"] = target,
        ["userName"] = RequestParams.Text(context.Request, "userName"),
    };

    /// <summary>
    /// ToList evaluates the lazy filters of the private and public reads here, while the answer is
    /// built.
    /// </summary>
    private static ExpandoObject DataOf(IEnumerable<StoredAttribute> attributes) => new()
    {
        ["data"] = attributes.Select(a => (object?)new ExpandoObject { ["key"] = a.Key, ["val"] = a.Value }).ToList(),
    };
}
