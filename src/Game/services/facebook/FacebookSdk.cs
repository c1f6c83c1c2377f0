using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Content;
using Kavra.Communicator.Social;

namespace Brannok.Services.Facebook;

/// <summary>
/// The game's social-login service, one per engine runtime: the development backend is the identity
/// provider. Initialisation completes on the main thread in the frame after <see cref="Init"/>, like an
/// asynchronous SDK start; a login asks the player for a display name and consent through
/// <see cref="SignInPrompt"/> (or takes <see cref="ScriptedSignInName"/>), signs in at the backend and keeps
/// the access token for this run. Results always arrive on the main thread. The client library's
/// <see cref="FacebookProvider"/> is told of every change.
/// </summary>
public sealed class FacebookSdk
{
    private readonly EngineRuntime _runtime;
    private Action<bool>? _onHideGame;
    private bool _initStarted;
    private bool _loginInProgress;

    private FacebookSdk(EngineRuntime runtime) => _runtime = runtime;

    private static readonly RuntimeLocal<FacebookSdk> s_sdks = new(static r => new FacebookSdk(r));

    public static FacebookSdk For(EngineRuntime runtime) => s_sdks.Get(runtime);

    public static FacebookSdk Current => For(EngineRuntime.Current);

    public bool IsInitialized { get; private set; }

    /// <summary>Makes the next initialisation complete without the SDK reporting itself initialised.</summary>
    public bool FailInitialization { get; set; }

    /// <summary>How many times the app-activation event was sent.</summary>
    public int AppActivations { get; private set; }

    /// <summary>Whether a player is logged in (a login has given an access token this run).</summary>
    public bool IsLoggedIn => CurrentAccessToken != null;

    /// <summary>The signed-in player's access token: the identity's user id and the token the backend checks.</summary>
    public SocialAccessToken? CurrentAccessToken { get; private set; }

    /// <summary>Signs the next login in under this name without asking ("--social-login").</summary>
    public string? ScriptedSignInName { get; set; }

    /// <summary>Asks the player to sign in: the callback receives the display name agreed to, or null when cancelled.</summary>
    public Action<Action<string?>>? SignInPrompt { get; set; }

    /// <summary>Whether the SDK currently lets the game show.</summary>
    public bool IsGameShown { get; private set; } = true;

    /// <summary>Raised on the main thread when an initialisation has completed, before the caller's callback.</summary>
    public event Action? InitializationCompleted;

    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs when it is done, <paramref name="onHideGame"/> whenever it hides or shows the game.</summary>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        ArgumentNullException.ThrowIfNull(onHideGame);
        _onHideGame = onHideGame;
        if (_initStarted && IsInitialized)
        {
            _runtime.Post(onInitComplete);
            return;
        }

        _initStarted = true;
        _runtime.Post(() =>
        {
            IsInitialized = !FailInitialization;
            InitializationCompleted?.Invoke();
            if (IsInitialized)
            {
                FacebookProvider.For(_runtime).ReportInitialized();
            }

            onInitComplete();
        });
    }

    /// <summary>
    /// Logs in asking for <paramref name="permissions"/>; <paramref name="callback"/> runs once on the main
    /// thread with the outcome. A login while another is on its way is refused at once.
    /// </summary>
    public void LogInWithReadPermissions(IEnumerable<string> permissions, Action<SignInOutcome> callback)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(callback);
        if (_loginInProgress)
        {
            _runtime.Post(() => callback(SignInOutcome.Refused("a sign-in is already on its way")));
            return;
        }

        _loginInProgress = true;
        var scripted = ScriptedSignInName;
        ScriptedSignInName = null;
        _runtime.Logger.Info("[FB] login asking for " + string.Join(", ", permissions));
        void Finish(SignInOutcome outcome)
        {
            _loginInProgress = false;
            if (outcome.Token is { } token)
            {
                SetSession(token);
            }

            callback(outcome);
        }

        if (SocialIdentityClient.Of(ContentServer.BaseUrl) is not { } identities)
        {
            _runtime.Post(() => Finish(SignInOutcome.Unreachable("the game runs without a backend")));
            return;
        }

        void SignIn(string? name)
        {
            if (name == null)
            {
                Finish(SignInOutcome.Cancelled);
                return;
            }

            identities.SignInAsync(name).ContinueWith(
                task => _runtime.Post(() => Finish(task.IsCompletedSuccessfully ? task.Result : SignInOutcome.Unreachable(task.Exception?.GetBaseException().Message ?? "cancelled"))),
                TaskScheduler.Default);
        }

        if (scripted != null)
        {
            SignIn(scripted);
        }
        else if (SignInPrompt is { } prompt)
        {
            prompt(SignIn);
        }
        else
        {
            _runtime.Post(() => Finish(SignInOutcome.Cancelled));
        }
    }

    /// <summary>Makes <paramref name="token"/> the signed-in session, as a completed login does.</summary>
    public void SetSession(SocialAccessToken token)
    {
        CurrentAccessToken = token ?? throw new ArgumentNullException(nameof(token));
        FacebookProvider.For(_runtime).ReportLoggedIn(token);
    }

    public void LogOut()
    {
        CurrentAccessToken = null;
        FacebookProvider.For(_runtime).ReportLoggedOut();
    }

    /// <summary>A profile request (for example "/me?fields=first_name"): the raw reply on the main thread, or null when refused or unreachable.</summary>
    public void API(string query, Action<string?> callback)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(callback);
        var path = query.StartsWith("/me", StringComparison.Ordinal) ? query["/me".Length..] : query;
        if (CurrentAccessToken is not { } token || SocialIdentityClient.Of(ContentServer.BaseUrl) is not { } identities)
        {
            _runtime.Post(() => callback(null));
            return;
        }

        identities.ProfileAsync(token, path).ContinueWith(task => _runtime.Post(() => callback(task.IsCompletedSuccessfully ? task.Result : null)), TaskScheduler.Default);
    }

    /// <summary>Sends the app-activation event.</summary>
    public void ActivateApp()
    {
        AppActivations++;
        _runtime.Logger.Info("[FB] App activated");
    }

    /// <summary>The SDK covers the game with its own screen.</summary>
    public void HideGame() => SetGameShown(false);

    public void ShowGame() => SetGameShown(true);

    private void SetGameShown(bool shown)
    {
        if (IsGameShown == shown)
        {
            return;
        }

        IsGameShown = shown;
        try
        {
            _onHideGame?.Invoke(shown);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "[FB] Hide callback");
        }
    }
}
