using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Auth;

/// <summary>
/// A way to log in at the authentication server. The base class cannot log in (it fails with
/// "notInitialized"); it stores a device account handed over by any successful login response.
/// </summary>
public class AuthProvider
{
    public const string ERROR_OK = "ok";
    public const string ERROR_NOT_INITIALIZED = "notInitialized";
    public const string ERROR_NO_SUCH_USER = "noSuchUser";
    public const string ERROR_NO_SUCH_AUTH = "noSuchAuth";
    public const string ERROR_PARAMS_WRONG = "paramsWrong";
    public const string REQUEST_USER_LOGIN = "auth/user.login";
    public const string REQUEST_USER_BIND = "auth/user.bind";
    public const string REQUEST_USER_EXISTS = "auth/user.exists";

    protected Action<int, string>? mAuthSuccessCallback;
    protected Action<string>? mAuthFailCallback;

    public virtual string ProviderId => DefaultAuthProvider.PROVIDER_ID;

    /// <summary>Forgets both callbacks: a late response is then ignored.</summary>
    public virtual void Dispose()
    {
        mAuthSuccessCallback = null;
        mAuthFailCallback = null;
        GC.SuppressFinalize(this);
    }

    public virtual void RequestAuth(Action<int, string> success_callback, Action<string> fail_callback, bool reset_auth)
    {
        mAuthSuccessCallback = success_callback;
        mAuthFailCallback = fail_callback;
        InvokeAuthFailCallback(ERROR_NOT_INITIALIZED);
    }

    /// <summary>A successful login may carry a fresh device account ("internalUID", "internalPassword"): it replaces the stored one.</summary>
    public virtual void OnAuthLoginResponse(ExpandoObject data)
    {
        if (data.SafeGetString("errorCode", "") != ERROR_OK)
        {
            return;
        }

        var uid = data.SafeGetString("internalUID", "");
        var password = data.SafeGetString("internalPassword", "");
        if (uid.Length > 0 && password.Length > 0)
        {
            DeviceCredentials.Store(uid, password);
        }
    }

    public virtual void InvokeAuthSuccessCallback(int user_id, string login_token)
    {
        var callback = mAuthSuccessCallback;
        Dispose();
        callback?.Invoke(user_id, login_token);
    }

    public virtual void InvokeAuthFailCallback(string error_code)
    {
        var callback = mAuthFailCallback;
        Dispose();
        callback?.Invoke(error_code);
    }

    public void RequestLogin(string provider, string login, string token, bool reset_auth)
    {
        var request = new ExpandoObject
        {
            ["messageType"] = REQUEST_USER_LOGIN,
            ["provider"] = provider,
            ["login"] = login,
            ["auth"] = token,
        };
        if (reset_auth)
        {
            request["resetInternalAuth"] = true;
        }

        AuthRequests.Send(request, OnAuthLoginResponse);
    }
}
