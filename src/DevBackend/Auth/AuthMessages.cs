/*
 * Answers the auth/user.* requests for registering, logging in, looking up, binding and restoring
 * accounts. AddTo puts each handler on the router wrapped in Guarded, so the client key is checked
 * before a handler runs. A handler reads its parameters first, then asks the account store or the
 * social identities, and returns either an answer object or MessageRouter.Error with one of the
 * codes below. The class itself keeps no state between requests: accounts live in the shared
 * services, and the registration count lives on the connection.
 */
using Brannok.DevBackend.Accounts;
using Brannok.DevBackend.Sessions;
using Brannok.DevBackend.Social;
using Brannok.DevBackend.Wire;
using Kavra.Core.Dynamic;

namespace Brannok.DevBackend.Auth;

/// <summary>
/// The authentication server: device accounts, their logins, restore tokens, and the logins and
/// bindings of the social provider, whose access tokens are checked on every use. Clients open one
/// connection per request; a connection that keeps registering is refused after
/// <see cref="MAX_REGISTRATIONS_PER_CONNECTION"/>.
/// </summary>
public sealed class AuthMessages(BackendServices services, SocialIdentities social)
{
    /// <summary>The provider id of the social network's logins.</summary>
    public const string SOCIAL_PROVIDER = "fb";

    /// <summary>
    /// The message types that AddTo registers; a client sends exactly these strings, so changing
    /// one breaks existing clients.
    /// </summary>
    public const string REGISTER = "auth/user.register";
    public const string LOGIN = "auth/user.login";
    public const string EXISTS = "auth/user.exists";
    public const string BIND = "auth/user.bind";
    public const string CLAIM_RESTORE_TOKEN = "auth/user.claimRestoreToken";

    public const string ERROR_NO_SUCH_USER = "noSuchUser";
    public const string ERROR_NO_SUCH_AUTH = "noSuchAuth";
    /// <summary>
    /// Taken from the exception so that both names stand for the same code.
    /// </summary>
    public const string ERROR_PARAMS_WRONG = BadRequestException.ERROR_PARAMS_WRONG;
    public const string ERROR_WRONG_PASSWORD = "wrongPassword";
    public const string ERROR_TOO_MANY_REQUESTS = "tooManyRequests";
    public const string ERROR_NO_SUCH_TOKEN = "noSuchToken";
    public const string ERROR_INVALID_TOKEN = "invalidToken";
    public const string ERROR_ALREADY_BOUND = "alreadyBound";

    /// <summary>
    /// The first three attempts on a connection go through and the fourth is refused; the count
    /// belongs to the connection, so a new one starts again.
    /// </summary>
    public const int MAX_REGISTRATIONS_PER_CONNECTION = 3;
    public const int MAX_NAME_LENGTH = 128;

    private const string REGISTRATIONS_ITEM = "registrations";

    /// <summary>
    /// A handler registered here without Guarded would run without the client key check.
    /// </summary>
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
        // Remember has to come first: Matches is given only the connection, not the request that
        // may carry the key.
        ClientKeys.Remember(context);
        // With a wrong key the handler is not called, so such a request does not use up a
        // registration.
        return ClientKeys.Matches(context.Connection, services.ClientKey)
            ? LoginGate.Refusing(() => handler(context))
            : MessageRouter.Error(ClientKeys.ERROR_WRONG_CLIENT_KEY);
    };

    private ExpandoObject? Register(MessageContext context)
    {
        // Counted before the name is checked, so an attempt with a bad name uses up one of the
        // three as well. The first request stores 1, and each later one adds 1.
        var count = (int)context.Connection.Items.AddOrUpdate(REGISTRATIONS_ITEM, 1, (_, old) => (int)old! + 1)!;
        if (count > MAX_REGISTRATIONS_PER_CONNECTION)
        {
            services.Log?.Invoke($"[AuthServer] registration refused on {context.Connection.ConnectionId}: over {MAX_REGISTRATIONS_PER_CONNECTION} on one connection");
            return MessageRouter.Error(ERROR_TOO_MANY_REQUESTS);
        }
        var name = RequestParams.Text(context.Request, "name");
        // Length is in UTF-16 units: 128 pass, 129 do not. Control characters such as line breaks
        // are rejected, while an empty name passes this check.
        if (name.Length > MAX_NAME_LENGTH || name.Any(char.IsControl))
        {
            throw new BadRequestException($"a name has at most {MAX_NAME_LENGTH} printable characters");
        }
        var account = services.Accounts.Register(name);
        // Registration time in whole Unix seconds, read from the services' clock so that a test
        // clock decides it too.
        services.Attributes.Set(account.UserId, "regTS", (int)services.Clock.GetUtcNow().ToUnixTimeSeconds());
        services.Log?.Invoke($"[AuthServer] registered user {account.UserId}");
        // The uid and password are what the client later sends as "login" and "auth" to log in
        // with the device provider.
        return new ExpandoObject { ["id"] = account.UserId, ["uid"] = account.Uid, ["password"] = account.Password };
    }

    /// <summary>
    /// The provider picks the proof: "fb" needs a live access token, the device provider needs the
    /// device password, and any other provider gets noSuchAuth. All three texts are required before
    /// that choice is made.
    /// </summary>
    private ExpandoObject? Login(MessageContext context)
    {
        var provider = RequestParams.RequiredText(context.Request, "provider");
        var login = RequestParams.RequiredText(context.Request, "login");
        var auth = RequestParams.RequiredText(context.Request, "auth");
        if (provider == SOCIAL_PROVIDER)
        {
            return SocialLogin(login, auth, RequestParams.Flag(context.Request, "resetInternalAuth"));
        }
        if (provider != AccountStore.DEVICE_PROVIDER)
        {
            return MessageRouter.Error(ERROR_NO_SUCH_AUTH);
        }
        var userId = services.Accounts.VerifyDevice(login, auth, out var known);
        if (userId == null)
        {
            // A null id has two causes, told apart by the out value: a known login means the
            // password was wrong, an unknown one means there is no such user.
            return MessageRouter.Error(known ? ERROR_WRONG_PASSWORD : ERROR_NO_SUCH_USER);
        }
        return LoggedIn(services.Accounts.FindUser(userId.Value)!);
    }

    /// <summary>
    /// A social login reaches the account its identity is bound to. With "resetInternalAuth" the device
    /// gets a device login of that account of its own, so it stays on the account without the social login.
    /// </summary>
    private ExpandoObject? SocialLogin(string login, string token, bool resetInternalAuth)
    {
        // The token is checked before the account lookup, so a bad token gets invalidToken whether
        // or not the identity is bound.
        if (!social.Proves(login, token))
        {
            services.Log?.Invoke($"[AuthServer] social login {login} refused: the token is not a live token of that identity");
            return MessageRouter.Error(ERROR_INVALID_TOKEN);
        }
        var owner = services.Accounts.FindUserByLogin(SOCIAL_PROVIDER, login);
        if (owner == null)
        {
            // A proven identity without an account is not given one here; the client has to
            // register and then bind.
            return MessageRouter.Error(ERROR_NO_SUCH_USER);
        }
        var answer = LoggedIn(services.Accounts.FindUser(owner.Value)!);
        if (resetInternalAuth)
        {
            // The new device login is added to the answer under its own keys, beside the id, token
            // and name. Each login with the flag set calls AddDevice again.
            var device = services.Accounts.AddDevice(owner.Value);
            answer["internalUID"] = device.Uid;
            answer["internalPassword"] = device.Password;
        }
        return answer;
    }

    /// <summary>
    /// Shared by device and social logins. It issues a login token on each call, so call it only
    /// after the caller's proof has succeeded.
    /// </summary>
    private ExpandoObject LoggedIn(UserRecord user)
        => new() { ["id"] = user.Id, ["token"] = services.Accounts.IssueLoginToken(user.Id), ["name"] = user.Name };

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
        // An asking id of 0 stands for no user, so "isSame" is false for it. With owner 7, asking
        // as 7 gives true and asking as 8 gives false.
        return new ExpandoObject { ["id"] = user.Id, ["isSame"] = askingId != 0 && askingId == user.Id, ["name"] = user.Name };
    }

    /// <summary>
    /// Binds a social identity to the account of a device login: both must be proven (the live access token
    /// of exactly that identity, the device password). An identity bound to another account stays there.
    /// </summary>
    private ExpandoObject? Bind(MessageContext context)
    {
        var provider = RequestParams.RequiredText(context.Request, "provider");
        var login = RequestParams.RequiredText(context.Request, "login");
        var auth = RequestParams.RequiredText(context.Request, "auth");
        var deviceUid = RequestParams.RequiredText(context.Request, "loginInt");
        var devicePassword = RequestParams.RequiredText(context.Request, "authInt");
        // Checked apart from unknown providers: naming the device provider here is a malformed
        // request and throws, while an unknown provider gets an ordinary error answer.
        if (provider == AccountStore.DEVICE_PROVIDER)
        {
            throw new BadRequestException("the device login is not bound, it is the account");
        }
        if (provider != SOCIAL_PROVIDER)
        {
            return MessageRouter.Error(ERROR_NO_SUCH_AUTH);
        }
        if (!social.Proves(login, auth))
        {
            return MessageRouter.Error(ERROR_INVALID_TOKEN);
        }
        // Both proofs must succeed before the store is changed; the password check also yields the
        // account that the identity is bound to.
        var userId = services.Accounts.VerifyDevice(deviceUid, devicePassword, out var known);
        if (userId == null)
        {
            return MessageRouter.Error(known ? ERROR_WRONG_PASSWORD : ERROR_NO_SUCH_USER);
        }
        if (!services.Accounts.Bind(provider, login, userId.Value))
        {
            services.Log?.Invoke($"[AuthServer] {login} not bound to user {userId}: it belongs to another account");
            return MessageRouter.Error(ERROR_ALREADY_BOUND);
        }
        services.Log?.Invoke($"[AuthServer] {login} bound to user {userId}");
        // The answer has no login token; the client gets one through a login.
        return new ExpandoObject { ["id"] = userId.Value };
    }

    /// <summary>
    /// Trades a restore token for a uid and password of its account, which the new device then uses
    /// for device logins. No login is needed, since the token is the proof; a null from the store
    /// becomes noSuchToken.
    /// </summary>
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
