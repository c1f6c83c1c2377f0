using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Game.Bus;

namespace Brannok.Services.Facebook;

/// <summary>
/// Local stand-in for the Facebook SDK, one per engine runtime, with the operations start-up uses.
/// Initialisation completes on the main thread in the frame after <see cref="Init"/>, like the real
/// SDK's asynchronous start; the SDK hides the game (for its own dialogs) through the hide callback.
/// </summary>
public sealed class FacebookSdk
{
    private readonly EngineRuntime _runtime;
    private Action<bool>? _onHideGame;
    private bool _initStarted;

    private FacebookSdk(EngineRuntime runtime) => _runtime = runtime;

    private static readonly RuntimeLocal<FacebookSdk> s_sdks = new(static r => new FacebookSdk(r));

    public static FacebookSdk For(EngineRuntime runtime) => s_sdks.Get(runtime);

    public static FacebookSdk Current => For(EngineRuntime.Current);

    public bool IsInitialized { get; private set; }

    /// <summary>Makes the next initialisation complete without the SDK reporting itself initialised.</summary>
    public bool FailInitialization { get; set; }

    /// <summary>How many times the app-activation event was sent.</summary>
    public int AppActivations { get; private set; }

    /// <summary>Whether a player is logged in to Facebook (the login flow sets it).</summary>
    public bool IsLoggedIn { get; set; }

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
            onInitComplete();
        });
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
