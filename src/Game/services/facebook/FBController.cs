using System.Collections;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.PlayerData;
using Brannok.PlayerData.Backend;
using Brannok.Services.Analytics;

namespace Brannok.Services.Facebook;

/// <summary>
/// The game's Facebook login (main-scene singleton): starts a login, and after one that succeeded stores
/// the user id and runs the account check that switches to the account bound to that identity or binds
/// the identity to the current one. A login that did not succeed says so in a popup and changes nothing.
/// </summary>
public sealed class FBController : MonoSingleton<FBController>
{
    public const string POPUP_LOGIN_FAIL = "PopupLoginFail";
    public const string POPUP_LOGIN_UNREACHABLE = "PopupLoginUnreachable";
    public const string NETWORK_NAME = "facebook";
    public static readonly IReadOnlyList<string> READ_PERMISSIONS = ["public_profile", "email"];

    /// <summary>How long a scripted sign-in waits for the first login to the game server before it signs in anyway.</summary>
    public const float SCRIPTED_WAIT_SECONDS = 30f;

    private int _loginsInProgress;

    /// <summary>True while the player is logged in to Facebook.</summary>
    public bool IsLoggedIn => FacebookSdk.For(Runtime).IsLoggedIn;

    /// <summary>True from the start of a login until it, and the account check after it, have settled.</summary>
    public bool IsSigningIn => _loginsInProgress > 0 || FacebookSdk.For(Runtime).ScriptedSignInName != null;

    protected override void InitSingleton() => DontDestroyOnLoad(GameObject);

    protected override void Start()
    {
        LoginPopups.Register(PopupManager.For(Runtime));
        var sdk = FacebookSdk.For(Runtime);
        sdk.SignInPrompt ??= answer => SignInPopup.Ask(Runtime, answer);
        if (sdk.ScriptedSignInName != null)
        {
            StartRoutine(ScriptedLogin());
        }
    }

    /// <summary>Starts a Facebook login asking for the public profile and the e-mail address.</summary>
    public void Login()
    {
        Log.Info("[FBController] Login");
        _loginsInProgress++;
        FacebookSdk.For(Runtime).LogInWithReadPermissions(READ_PERMISSIONS, OnLoginResult);
    }

    private void OnLoginResult(SignInOutcome outcome)
    {
        var sdk = FacebookSdk.For(Runtime);
        if (sdk.IsLoggedIn && outcome.Result == SignInResult.SignedIn)
        {
            AnalyticCore.Instance?.CastSocialNetworklogin(NETWORK_NAME, "success");
            PrefsStore.Instance?.SetString(PrefsKeys.FbId, sdk.CurrentAccessToken!.UserId);
            Network.Instance.AdditionalAuth(Settled);
            return;
        }

        Log.Warning("[FBController] not logged in: " + outcome.Reason);
        PopupManager.For(Runtime).Show(outcome.Result == SignInResult.Unreachable ? POPUP_LOGIN_UNREACHABLE : POPUP_LOGIN_FAIL, instant: true);
        AnalyticCore.Instance?.CastSocialNetworklogin(NETWORK_NAME, "cancel");
        Settled();
    }

    private void Settled() => _loginsInProgress = Math.Max(0, _loginsInProgress - 1);

    /// <summary>
    /// "--social-login": signs in as if the button were pressed once the game has logged in with its own
    /// account, so that a switch to another account is seen as one. Without a backend there is nothing to wait for.
    /// </summary>
    private IEnumerator ScriptedLogin()
    {
        var waitUntil = Time.RealtimeSinceStartup + SCRIPTED_WAIT_SECONDS;
        while (BackendEndpoint.Source != BackendSource.None && !Network.Instance.HasAccountData && Time.RealtimeSinceStartup < waitUntil)
        {
            yield return null;
        }

        Login();
    }
}
