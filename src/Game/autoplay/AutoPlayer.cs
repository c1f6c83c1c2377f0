using Brannok.Economy;
using Brannok.Economy.Shop;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game;
using Brannok.Game.Bus;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.Game.Notices;
using Brannok.PlayerData;
using Brannok.Services.Ads;
using Brannok.Services.Facebook;

namespace Brannok.AutoPlay;

/// <summary>
/// The scripted player: it plays through the real UI, tapping what a player would tap (the same pointer
/// events, injected), always the correct action, or first the wrong one once in every stage. It closes
/// notices, starts levels from the lobby and quits when enough levels were won or nothing is left to play.
/// Shopping, it goes home after every win, buys the cheapest item it can afford in the market and takes
/// every prize offered, through its advert.
/// </summary>
public sealed class AutoPlayer : Component
{
    public const string START_BUTTON = "StartButton";
    public const string MARKET_BUTTON = "MarketButton";
    private const string AdCloseButton = "Close";

    private readonly HashSet<(int Level, int Stage)> _mistakesMade = [];
    private readonly ScreenLookup _lookup = new();
    private FBController? _facebook;
    private const float NoticeDelay = 1f;

    /// <summary>When the current level was first refused for want of its bundle, on the wall clock; null while it is not.</summary>
    private long? _refusedSince;

    /// <summary>The market visit due after the last win, when shopping; null when none is due.</summary>
    private MarketShopper? _shopping;

    /// <summary>Enough levels are won; the run ends once the last win's shopping is done.</summary>
    private bool _quitAfterShopping;

    private float _nextActionAt;
    private double _lastProgressAt;

    public AutoPlaySettings Settings { get; set; } = new(1);

    public int LevelsWon { get; private set; }

    /// <summary>The run ended without winning what it should have: it got stuck.</summary>
    public bool Failed { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>Creates the player on an object that survives scene loads.</summary>
    public static AutoPlayer Start(AutoPlaySettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var host = new GameObject(nameof(AutoPlayer));
        DontDestroyOnLoad(host);
        var player = host.AddComponent<AutoPlayer>();
        player.Settings = settings;
        return player;
    }

    protected override void OnEnable() => MainMessageBus.OnLevelCompleted.Receive += OnLevelCompleted;

    protected override void OnDisable() => MainMessageBus.OnLevelCompleted.Receive -= OnLevelCompleted;

    protected override void Update()
    {
        if (Finished)
        {
            return;
        }

        var now = Engine.Time.UnscaledTime;
        // While a start waits for its download the wall-clock limit decides, not the racing game clock.
        if (_refusedSince == null && now - _lastProgressAt > Settings.StallSeconds)
        {
            Finish($"Autoplay: no level won in {Settings.StallSeconds:0} s; stopping", failed: true);
            return;
        }

        if (now < _nextActionAt || Engine.Input.Pointer.For(Runtime).PendingScriptedSamples > 0)
        {
            return;
        }

        if (TryAct())
        {
            _nextActionAt = Math.Max(_nextActionAt, now + Settings.ActionInterval);
        }
    }

    private void OnLevelCompleted()
    {
        LevelsWon++;
        _refusedSince = null;
        _lastProgressAt = Engine.Time.UnscaledTime;
        Log.Info($"Autoplay: level {GameState.Instance.tempCurrentLevel} won ({LevelsWon} of {Settings.LevelsToWin})");
        if (Settings.Shop)
        {
            _shopping = new MarketShopper();
        }

        if (LevelsWon >= Settings.LevelsToWin)
        {
            if (Settings.Shop)
            {
                _quitAfterShopping = true;
            }
            else
            {
                Finish($"Autoplay: {LevelsWon} levels won", failed: false);
            }
        }
    }

    /// <summary>One step of play; true when it tapped something.</summary>
    private bool TryAct()
    {
        // A sign-in decides which account (and so which progress) is played: wait until it has settled.
        if (!IsAlive(_facebook))
        {
            // Lives for the whole run from the main scene on; until that has loaded there is no sign-in to wait for.
            _facebook = FindObjectOfType<FBController>();
        }
        if (_facebook is { IsSigningIn: true } && !PopupManager.For(Runtime).VisiblePopups.Any(p => p.PopupName is ConflictPopupView.SERVER_AHEAD or ConflictPopupView.LOCAL_AHEAD))
        {
            _lastProgressAt = Engine.Time.UnscaledTime;
            return false;
        }

        // An advert on screen: close it as soon as it lets the player, a rewarded one once it has been watched to its
        // end (closed early it would forfeit what it was opened for).
        if (AdService.For(Runtime).ScreenOnShow is { } advert)
        {
            if (advert.Format == AdFormat.Rewarded && !advert.IsFinished)
            {
                return false;
            }

            var close = _lookup.On(advert, () => advert.GetComponentsInChildren<Button>(includeInactive: true))
                .FirstOrDefault(b => b.GameObject.Name == AdCloseButton && b.GameObject.ActiveInHierarchy);
            return close != null && Tap(close);
        }

        var popups = PopupManager.For(Runtime);
        if (popups.VisiblePopups.Count > 0)
        {
            return HandlePopup(popups.VisiblePopups[^1]);
        }

        if (Runtime.Scenes.GetSceneByName(SceneNames.LevelCoreScene) is { } level)
        {
            return TryChoose(level);
        }

        return Runtime.Scenes.GetSceneByName(SceneNames.LobbyScene) is { } lobby && TryStartFromLobby(lobby);
    }

    private bool HandlePopup(UIPopup popup)
    {
        if (popup.State != ViewState.Visible)
        {
            return false;
        }

        if (popup.PopupName == ShutterPopup.PopupName)
        {
            return false;
        }

        if (popup.GetComponent<ReceivePrizePopup>() is { _button: { } take } && Settings.Shop)
        {
            return TapOnPopup(popup, take, "takes the prize");
        }

        if (popup.GetComponent<MarketUi>() != null)
        {
            return Shop(popup);
        }

        if (popup.PopupName is ConflictPopupView.SERVER_AHEAD or ConflictPopupView.LOCAL_AHEAD)
        {
            return ResolveConflict(popup);
        }

        // Level-end popups: go on after a win (or home to the market first), restart after a fail; the short fail popup goes by itself.
        if (popup.GetComponent<WinPopup>() is { _continueButton: { } next, _exitButton: { } home })
        {
            if (_shopping == null)
            {
                return TapOnPopup(popup, next, "next level");
            }

            // A full streak opens the prize popup by itself once the popup's bar has filled.
            return !PrizeController.Instance.PrizeIsReady() && TapOnPopup(popup, home, "home to the market");
        }

        if (popup.GetComponent<FailPopup>() is { _restartBt: { } restart })
        {
            return TapOnPopup(popup, restart, "restart");
        }

        if (popup.GetComponent<FastFailPopup>() != null)
        {
            return false;
        }

        // A notice usually means "not yet" (a level still downloading): give it a moment before trying again.
        _nextActionAt = Engine.Time.UnscaledTime + NoticeDelay;
        if (popup.PopupName == NoticePopups.POPUP_DISCONNECT && CannotDownload(GameState.Instance.CurrentLevel) is { } reason)
        {
            Finish($"Autoplay: level {GameState.Instance.CurrentLevel} {reason}; stopping after {LevelsWon} of {Settings.LevelsToWin} levels won", failed: true);
            return false;
        }

        // Notices and prompts: close them the way a player would, with their button.
        var button = popup.GameObject.FindChild("Panel/" + NoticePopups.CLOSE_BUTTON)?.GetComponent<Button>()
            ?? popup.GetComponentsInChildren<Button>().FirstOrDefault(b => b.IsInteractable);
        return button != null && Tap(button);
    }

    /// <summary>
    /// Why waiting for the level's bundle is over, or null to keep waiting: a refusal alone only means
    /// the download is still on its way.
    /// </summary>
    private string? CannotDownload(int level)
    {
        if (BundleHolder.HasDownloadFailed(level))
        {
            return "could not be downloaded";
        }

        var clock = Settings.WallClock;
        _refusedSince ??= clock.GetTimestamp();
        return clock.GetElapsedTime(_refusedSince.Value).TotalSeconds > Settings.DownloadWaitSeconds
            ? $"was not downloaded within {Settings.DownloadWaitSeconds:0} s"
            : null;
    }

    /// <summary>
    /// Keeps the copy asked for: in the server-ahead popup the second button switches to the server copy, in
    /// the other the first does.
    /// </summary>
    private bool ResolveConflict(UIPopup popup)
    {
        var buttons = popup.GetComponentsInChildren<Button>(includeInactive: true);
        var serverAhead = popup.PopupName == ConflictPopupView.SERVER_AHEAD;
        var takeServer = Settings.Resolve == ConflictChoice.Server;
        var button = serverAhead == takeServer ? buttons[1] : buttons[0];
        return TapOnPopup(popup, button, takeServer ? "keeps the server copy" : "keeps the local copy");
    }

    private bool TapOnPopup(UIPopup popup, Button button, string decision)
    {
        if (!Tap(button))
        {
            return false;
        }

        Log.Info($"Autoplay: {decision} from {popup.PopupName}");
        return true;
    }

    private bool TryChoose(Scene level)
    {
        var choices = _lookup.On(level, () => FindObjectsOfType<LevelChooseButtonUi>(includeInactive: true))
            .Where(c => c.Button is { IsInteractable: true } && c._chooseType != ChooseType.AD)
            .ToList();
        if (choices.Count == 0)
        {
            return false;
        }

        if (_refusedSince != null)
        {
            // The level came: the wait is over and the game clock counts again from here.
            _refusedSince = null;
            _lastProgressAt = Engine.Time.UnscaledTime;
        }

        var key = (GameState.Instance.CurrentLevel, LevelController.CurrentStage);
        var wantWrong = Settings.MakeMistakes && !_mistakesMade.Contains(key);
        var pick = choices.FirstOrDefault(c => c._chooseType == (wantWrong ? ChooseType.WRONG : ChooseType.CORRECT));
        if (pick == null || !Tap(pick))
        {
            return false;
        }

        if (wantWrong)
        {
            _mistakesMade.Add(key);
        }

        Log.Info($"Autoplay: level {key.CurrentLevel} stage {key.CurrentStage + 1}: {(wantWrong ? "wrong" : "correct")} choice");
        return true;
    }

    private bool Shop(UIPopup screen)
    {
        if (_shopping == null)
        {
            var back = screen.GameObject.FindChild("Screen/BackButton")?.GetComponent<Button>();
            return back != null && Tap(back);
        }

        var (element, what, leaves) = _shopping.NextTap(screen);
        if (element == null || !Tap(element))
        {
            return false;
        }

        Log.Info("Autoplay: " + what);
        if (leaves)
        {
            _shopping = null;
        }

        return true;
    }

    private bool TryStartFromLobby(Scene lobby)
    {
        var buttons = _lookup.On(lobby, () => FindObjectsOfType<Button>(includeInactive: true));
        if (_shopping != null)
        {
            var market = buttons.FirstOrDefault(b => b.GameObject.Name == MARKET_BUTTON && b.IsInteractable);
            return market != null && Tap(market);
        }

        if (_quitAfterShopping)
        {
            Finish($"Autoplay: {LevelsWon} levels won", failed: false);
            return false;
        }

        if (BundleHolder.levelCount > 0 && GameState.Instance.CurrentLevel > BundleHolder.levelCount)
        {
            Finish($"Autoplay: all {BundleHolder.levelCount} levels are won, the last level there is; {LevelsWon} of {Settings.LevelsToWin} levels won in this run", failed: false);
            return false;
        }

        var start = buttons.FirstOrDefault(b => b.GameObject.Name == START_BUTTON && b.IsInteractable);
        return start != null && Tap(start);
    }

    private bool Tap(Component element)
    {
        var events = EventSystem.For(Runtime);
        if (events.ReferencePointOf(element) is not { } point || !ReferenceEquals(events.Raycast(point), element.GetComponent<Selectable>()))
        {
            return false;
        }

        return events.InjectClick(element);
    }

    private void Finish(string message, bool failed)
    {
        Finished = true;
        Failed = failed;
        if (failed)
        {
            Log.Error(message);
        }
        else
        {
            Log.Info(message);
        }

        Runtime.RequestQuit();
    }
}
