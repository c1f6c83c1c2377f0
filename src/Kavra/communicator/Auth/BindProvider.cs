using System.Globalization;
using Brannok.Engine;
using Kavra.Client;
using Kavra.Core.Dynamic;
using Kavra.Core.Logging;

namespace Kavra.Communicator.Auth;

/// <summary>
/// A login provider whose social identity can be bound to the current account: it asks the
/// authentication server whether the identity already has an account, binds it, remembers per provider
/// that binding is done, and reports a collision when the identity belongs to another account.
/// </summary>
public class BindProvider : AuthProvider
{
    protected Action<BindProvider, string>? mBindResultCallback;
    protected Action<BindProvider, bool, bool, string>? mCheckAuthExistsCallback;

    public BindProvider()
    {
        if (IsBindDone)
        {
            OnBindDone();
        }
    }

    /// <summary>Whether the identity belongs to an account on the server; none until a login, check or bind answer says.</summary>
    public bool? AccountExists { get; set; }

    public string BindDonePrefsKey => KavraPrefs.AUTH_BIND_DONE + ProviderId;

    public bool IsBindDone
    {
        get => Application.KeyValueStore.GetInt(BindDonePrefsKey, 0) == 1;
        set
        {
            if (value == IsBindDone)
            {
                return;
            }

            DebugLogger.Log(string.Format(CultureInfo.InvariantCulture, "[BindProvider] ({0}) Set bind done flag to {1}", ProviderId, value ? "True" : "False"));
            Application.KeyValueStore.SetInt(BindDonePrefsKey, value ? 1 : 0);
            if (value)
            {
                OnBindDone();
            }
        }
    }

    /// <summary>Binds this provider's identity to the current account; the callback gets the error code.</summary>
    public virtual void RequestBind(Action<BindProvider, string>? bind_callback)
    {
        mBindResultCallback = bind_callback;
        InvokeBindResultCallback(IsBindDone ? ERROR_OK : ERROR_NOT_INITIALIZED);
    }

    public virtual string GetUserId() => "";

    /// <summary>Checks the provider's own identity; false (nothing sent, no callback) when it has none.</summary>
    public virtual bool CheckAuthExists(Action<BindProvider, bool, bool, string>? callback) => false;

    public virtual void CheckAuthExists(string user_id, Action<BindProvider, bool, bool, string>? callback)
    {
        mCheckAuthExistsCallback = callback;
        DebugLogger.Log("[BindProvider] (" + ProviderId + ") CheckAuthExists " + user_id);
        var request = new ExpandoObject
        {
            ["messageType"] = REQUEST_USER_EXISTS,
            ["provider"] = ProviderId,
            ["login"] = user_id,
        };
        var storedId = Application.KeyValueStore.GetString(KavraPrefs.LOGIN_USER_ID, "");
        if (storedId.Length > 0 && int.TryParse(storedId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
        {
            request["id"] = id;
        }

        AuthRequests.Send(request, OnCheckAuthExistsResponse);
    }

    public override void OnAuthLoginResponse(ExpandoObject data)
    {
        base.OnAuthLoginResponse(data);
        SetAccountExistsFrom(data);
    }

    public virtual void OnBindResponse(ExpandoObject data)
    {
        var error = data.SafeGetString("errorCode", "");
        DebugLogger.Log("[BindProvider] (" + ProviderId + ") OnBindResponse - " + error);
        if (error == ERROR_OK)
        {
            AccountExists = true;
            IsBindDone = true;
        }

        InvokeBindResultCallback(error);
    }

    public virtual void InvokeBindResultCallback(string error_code)
    {
        DebugLogger.Log("[BindProvider] (" + ProviderId + ") InvokeBindResultCallback - " + error_code);
        var callback = mBindResultCallback;
        mBindResultCallback = null;
        callback?.Invoke(this, error_code);
    }

    public virtual void OnBindDone()
    {
    }

    public override void Dispose()
    {
        mBindResultCallback = null;
        base.Dispose();
    }

    private void OnCheckAuthExistsResponse(ExpandoObject data)
    {
        SetAccountExistsFrom(data);
        var is_me = data.SafeGetValue("isSame", false);
        if (is_me && AccountExists == true)
        {
            IsBindDone = true;
        }

        var callback = mCheckAuthExistsCallback;
        mCheckAuthExistsCallback = null;
        callback?.Invoke(this, AccountExists == true, is_me, data.SafeGetString("name", ""));
        switch (AccountExists)
        {
            case true when !is_me:
                DebugLogger.Log("[BindProvider] (" + ProviderId + ") OnCheckAuthExistsResponse - another account found - InvokeAccountBindingCollisionEvent");
                KavraAuthCommunicator.InvokeAccountBindingCollisionEvent(this, data.SafeGetString("name", ""));
                break;
            case false:
                RequestBind(null);
                break;
        }
    }

    private void SetAccountExistsFrom(ExpandoObject data)
    {
        var error = data.SafeGetString("errorCode", "");
        if (error.Length > 0)
        {
            AccountExists = error == ERROR_OK;
        }
    }
}
