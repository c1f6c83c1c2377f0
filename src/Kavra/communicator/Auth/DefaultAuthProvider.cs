/*
 * Logs in with the stored device uid and password. RequestAuth keeps both callbacks and sends the
 * login, whose answer arrives in OnAuthLoginResponse and ends in one of them. Without both stored
 * values it fails at once and sends nothing.
 */
using Kavra.Core.Dynamic;

namespace Kavra.Communicator.Auth;

/// <summary>The device account: logs in with the uid and password kept in the protected credential storage.</summary>
public class DefaultAuthProvider : AuthProvider
{
    public const string PROVIDER_ID = "__";

    public override string ProviderId => PROVIDER_ID;

    public override void RequestAuth(Action<int, string> success_callback, Action<string> fail_callback, bool reset_auth)
    {
        mAuthSuccessCallback = success_callback;
        mAuthFailCallback = fail_callback;
        var uid = DeviceCredentials.Uid;
        var password = DeviceCredentials.Password;
        if (uid.Length == 0 || password.Length == 0)
        {
            InvokeAuthFailCallback(ERROR_NOT_INITIALIZED);
            return;
        }
        RequestLogin(PROVIDER_ID, uid, password, reset_auth);
    }

    public override void OnAuthLoginResponse(ExpandoObject data)
    {
        base.OnAuthLoginResponse(data);
        // Dispose nulls the callback, so a late answer stops here, though the base call has
        // already stored any fresh device account it carried.
        if (mAuthSuccessCallback == null)
        {
            return;
        }

        var error = data.SafeGetString("errorCode", "");
        if (error == ERROR_OK)
        {
            InvokeAuthSuccessCallback(data.SafeGetValue("id", 0), data.SafeGetString("token", ""));
            return;
        }
        if (error == ERROR_NO_SUCH_USER)
        {
            // Once the account is gone, the next RequestAuth fails with notInitialized instead of
            // asking the server again.
            DeviceCredentials.Delete();
        }

        InvokeAuthFailCallback(error);
    }
}
