using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Auth;

/// <summary>
/// The authentication server: device accounts, their logins, restore tokens and the identity checks
/// of social logins. Clients open one connection per request; a connection that keeps registering
/// is refused after <see cref="MAX_REGISTRATIONS_PER_CONNECTION"/>.
/// </summary>
public sealed class AuthMessages(BackendServices services)
{
    public const string REGISTER = "auth/user.register";
    public const string LOGIN = "auth/user.login";
    public const string EXISTS = "auth/user.exists";
    public const string BIND = "auth/user.bind";
    public const string CLAIM_RESTORE_TOKEN = "auth/user.claimRestoreToken";

    public const string ERROR_NO_SUCH_USER = "noSuchUser";
    public const string ERROR_NO_SUCH_AUTH = "noSuchAuth";
    public const string ERROR_PARAMS_WRONG = BadRequestException.ERROR_PARAMS_WRONG;
    public const string ERROR_WRONG_PASSWORD = "wrongPassword";
    public const string ERROR_TOO_MANY_REQUESTS = "tooManyRequests";
    public const string ERROR_NO_SUCH_TOKEN = "noSuchToken";

    public const int MAX_REGISTRATIONS_PER_CONNECTION = 3;
    public const int MAX_NAME_LENGTH = 128;

    private const string REGISTRATIONS_ITEM = "registrations";

    public void AddTo(MessageRouter router)
    {
        router.Register(REGISTER, Guarded(Register));
        router.Register(LOGIN, Guarded(Login));
        router.Register(EXISTS, Guarded(Exists));
        router.Register(BIND, Guarded(Bind));
        router.Register(CLAIM_RESTORE_TOKEN, Guarded(ClaimRestoreToken));
    }

    private MessageHandler Guarded(MessageHandler handler) => context =>
    {
        ClientKeys.Remember(context);
        return ClientKeys.Matches(context.Connection, services.ClientKey)
            ? LoginGate.Refusing(() => handler(context))
            : MessageRouter.Error(ClientKeys.ERROR_WRONG_CLIENT_KEY);
    };

    private ExpandoObject? Register(MessageContext context)
    {
        var count = (int)context.Connection.Items.AddOrUpdate(REGISTRATIONS_ITEM, 1, (_, old) => (int)old! + 1)!;
        if (count > MAX_REGISTRATIONS_PER_CONNECTION)
        {
            services.Log?.Invoke($"[AuthServer] registration refused on {context.Connection.ConnectionId}: over {MAX_REGISTRATIONS_PER_CONNECTION} on one connection");
            return MessageRouter.Error(ERROR_TOO_MANY_REQUESTS);
        }
        var name = RequestParams.Text(context.Request, "name");
        if (name.Length > MAX_NAME_LENGTH || name.Any(char.IsControl))
        {
            throw new BadRequestException($"a name has at most {MAX_NAME_LENGTH} printable characters");
        }
        var account = services.Accounts.Register(name);
        services.Attributes.Set(account.UserId, "regTS", (int)services.Clock.GetUtcNow().ToUnixTimeSeconds());
        services.Log?.Invoke($"[AuthServer] registered user {account.UserId}");
        return new ExpandoObject { ["id"] = account.UserId, ["uid"] = account.Uid, ["password"] = account.Password };
    }

    private ExpandoObject? Login(MessageContext context)
    {
        var provider = RequestParams.RequiredText(context.Request, "provider");
        var login = RequestParams.RequiredText(context.Request, "login");
        var auth = RequestParams.RequiredText(context.Request, "auth");
        if (provider != AccountStore.DEVICE_PROVIDER)
        {
            // Social logins need their provider's token check, which this server does not have yet.
            return MessageRouter.Error(ERROR_NO_SUCH_AUTH);
        }
        var userId = services.Accounts.VerifyDevice(login, auth, out var known);
        if (userId == null)
        {
            return MessageRouter.Error(known ? ERROR_WRONG_PASSWORD : ERROR_NO_SUCH_USER);
        }
        var user = services.Accounts.FindUser(userId.Value)!;
        return new ExpandoObject { ["id"] = user.Id, ["token"] = services.Accounts.IssueLoginToken(user.Id), ["name"] = user.Name };
    }

    private ExpandoObject? Exists(MessageContext context)
    {
        var provider = RequestParams.RequiredText(context.Request, "provider");
        var login = RequestParams.RequiredText(context.Request, "login");
        var askingId = RequestParams.Int(context.Request, "id");
        var owner = services.Accounts.FindUserByLogin(provider, login);
        if (owner == null)
        {
            return MessageRouter.Error(ERROR_NO_SUCH_USER);
        }
        var user = services.Accounts.FindUser(owner.Value)!;
        return new ExpandoObject { ["id"] = user.Id, ["isSame"] = askingId != 0 && askingId == user.Id, ["name"] = user.Name };
    }

    /// <summary>Binding needs the device login it binds to; the social side needs its provider's token check.</summary>
    private ExpandoObject? Bind(MessageContext context)
    {
        var provider = RequestParams.RequiredText(context.Request, "provider");
        RequestParams.RequiredText(context.Request, "login");
        RequestParams.RequiredText(context.Request, "auth");
        var deviceUid = RequestParams.RequiredText(context.Request, "loginInt");
        var devicePassword = RequestParams.RequiredText(context.Request, "authInt");
        if (provider == AccountStore.DEVICE_PROVIDER)
        {
            throw new BadRequestException("the device login is not bound, it is the account");
        }
        var userId = services.Accounts.VerifyDevice(deviceUid, devicePassword, out var known);
        if (userId == null)
        {
            return MessageRouter.Error(known ? ERROR_WRONG_PASSWORD : ERROR_NO_SUCH_USER);
        }
        return MessageRouter.Error(ERROR_NO_SUCH_AUTH);
    }

    private ExpandoObject? ClaimRestoreToken(MessageContext context)
    {
        var token = RequestParams.RequiredText(context.Request, "token");
        var account = services.Accounts.ClaimRestoreToken(token);
        if (account == null)
        {
            return MessageRouter.Error(ERROR_NO_SUCH_TOKEN);
        }
        services.Log?.Invoke($"[AuthServer] user {account.UserId} restored on a new device");
        return new ExpandoObject { ["id"] = account.UserId, ["uid"] = account.Uid, ["password"] = account.Password };
    }
}
