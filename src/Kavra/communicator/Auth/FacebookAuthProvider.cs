/*
 * Logs in with the current Facebook token and binds that identity to the stored device account.
 * Each request reads the token anew; without one it fails at once and subscribes to the Facebook
 * provider's initialization event. When that event comes and a login token exists, the identity is
 * checked at the server, which can lead on to a bind. The stored bind-done flag short-circuits
 * later binds until a Facebook logout clears it.
 */
using Kavra.Communicator.Social;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Kavra.Communicator.Auth;

/// <summary>Logs in and binds with the player's Facebook access token.</summary>
public class FacebookAuthProvider : BindProvider
{
    public const string PROVIDER_ID = "fb";

    public override string ProviderId => PROVIDER_ID;

    private static SocialAccessToken? CurrentToken
        => FacebookProvider.Instance is { IsLoggedIn: true, AccessToken: { } token } ? token : null;

    public override void RequestAuth(Action<int, string> success_callback, Action<string> fail_callback, bool reset_auth)
    {
        mAuthSuccessCallback = success_callback;
        mAuthFailCallback = fail_callback;
        if (CurrentToken is not { } token)
        {
            // The caller gets its failure right away; the later event does not retry this login,
            // it only checks the identity.
            WaitForInitialization();
            InvokeAuthFailCallback(ERROR_NOT_INITIALIZED);
            return;
        }

        RequestLogin(PROVIDER_ID, token.UserId, token.TokenString, reset_auth);
    }

    public override void OnAuthLoginResponse(ExpandoObject data)
    {
        base.OnAuthLoginResponse(data);
        var error = data.SafeGetString("errorCode", "");
        if (error != ERROR_OK)
        {
            InvokeAuthFailCallback(error);
            return;
        }

        // Logging in through Facebook proves the identity already has an account, so no bind is
        // needed. The flag is set before the callback runs, which therefore sees IsBindDone as
        // true.
        IsBindDone = true;
        InvokeAuthSuccessCallback(data.SafeGetValue("id", 0), data.SafeGetString("token", ""));
    }

    public override void RequestBind(Action<BindProvider, string>? bind_callback)
    {
        DebugLogger.Log("[FacebookAuthProvider] RequestBind");
        mBindResultCallback = bind_callback;
        if (IsBindDone)
        {
            InvokeBindResultCallback(ERROR_OK);
            return;
        }

        var uid = DeviceCredentials.Uid;
        var password = DeviceCredentials.Password;
        // Binding needs both sides: the device account's uid and password, and a Facebook token.
        if (uid.Length == 0 || password.Length == 0 || CurrentToken is not { } token)
        {
            WaitForInitialization();
            InvokeBindResultCallback(ERROR_NOT_INITIALIZED);
            return;
        }

        var request = new ExpandoObject
        {
            ["messageType"] = REQUEST_USER_BIND,
            ["provider"] = PROVIDER_ID,
            ["login"] = token.UserId,
            ["auth"] = token.TokenString,
            ["loginInt"] = uid,
            ["authInt"] = password,
        };
        // The request holds the access token and the device password, hence the redactor before
        // logging.
        DebugLogger.Log("[FacebookAuthProvider] send user.bind " + SecretRedactor.ToJson(request));
        AuthRequests.Send(request, OnBindResponse);
    }

    public override string GetUserId() => CurrentToken?.UserId ?? "";

    public override bool CheckAuthExists(Action<BindProvider, bool, bool, string>? callback)
    {
        if (CurrentToken is not { } token)
        {
            return false;
        }

        CheckAuthExists(token.UserId, callback);
        return true;
    }

    public override void OnBindDone()
    {
        // Removing first keeps a single subscription when this runs again: the base constructor
        // calls it if the flag is already stored, and the IsBindDone setter calls it on a change
        // to true.
        FacebookProvider.Instance.LoggedOut -= OnFacebookLoggedOut;
        FacebookProvider.Instance.LoggedOut += OnFacebookLoggedOut;
    }

    private void OnFacebookLoggedOut() => IsBindDone = false;

    private void WaitForInitialization()
    {
        FacebookProvider.InstanceInitializationComplete -= OnFacebookProviderInitializationComplete;
        FacebookProvider.InstanceInitializationComplete += OnFacebookProviderInitializationComplete;
    }

    private void OnFacebookProviderInitializationComplete()
    {
        DebugLogger.Log("[FacebookAuthProvider] OnFacebookProviderInitializationComplete");
        FacebookProvider.InstanceInitializationComplete -= OnFacebookProviderInitializationComplete;
        if (!string.IsNullOrEmpty(KavraAuthCommunicator.LoginToken))
        {
            // No callback is needed, as the answer is handled in the base: an unknown identity
            // leads to RequestBind(null), the same account sets IsBindDone, and another account
            // raises the collision event.
            CheckAuthExists(null);
        }
    }
}
