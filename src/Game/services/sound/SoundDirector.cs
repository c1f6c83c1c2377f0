/*
 * Turns game events into sound. While enabled, it listens to the message bus, popups, clicks and
 * scene loads, and each handler plays a one-shot effect or sets the looping music and ambience on
 * the current AudioPlayer. The handlers do not look at the player's switches, which SoundSwitches
 * puts on the player itself. The only state kept here is the last balance and the running coin
 * routine, both used to tell coins gained from coins spent and to keep one series of ticks going.
 */
using Brannok.Engine;
using Brannok.Engine.Audio;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.Game.Level;

namespace Brannok.Services.Sound;

/// <summary>
/// Plays the game's sounds (a long-lived main-scene component): taps on buttons and switches, the right
/// and wrong choices, the win, coins rolling into the counter, popups coming in, the lobby's music and each
/// level's ambience. What it plays follows the player's switches (<see cref="SoundSwitches"/>).
/// </summary>
public sealed class SoundDirector : Component
{
    public const float MusicVolume = 0.5f;
    public const float AmbienceVolume = 0.6f;
    public const float CoinTickSeconds = 0.09f;

    /// <summary>
    /// The last balance heard of; -1 until the first message, so that the starting balance is not
    /// taken for a gain.
    /// </summary>
    private int _balance = -1;
    private Routine? _coinTicks;

    protected override void Awake()
    {
        // Scene changes must not destroy this object, since it is what reacts to them.
        DontDestroyOnLoad(GameObject);
        if (Runtime.Platform is { } platform)
        {
            AudioPlayer.For(Runtime).ClipFolder = platform.Paths.StreamingAsset(SoundClips.Folder);
        }
    }

    protected override void Start() => SoundSwitches.Apply();

    /// <summary>
    /// Each subscription here needs its counterpart in OnDisable; one left behind would keep a
    /// disabled director playing, and would sound twice after the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        MainMessageBus.OnCorectBtClick.Receive += OnCorrect;
        MainMessageBus.OnWrongBtClick.Receive += OnWrong;
        MainMessageBus.OnLevelCompleted.Receive += OnWin;
        MainMessageBus.OnCurrencyCountChanged.Receive += OnBalance;
        PopupManager.For(Runtime).PopupShown += OnPopupShown;
        EventSystem.For(Runtime).Clicked += OnClicked;
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDisable()
    {
        MainMessageBus.OnCorectBtClick.Receive -= OnCorrect;
        MainMessageBus.OnWrongBtClick.Receive -= OnWrong;
        MainMessageBus.OnLevelCompleted.Receive -= OnWin;
        MainMessageBus.OnCurrencyCountChanged.Receive -= OnBalance;
        PopupManager.For(Runtime).PopupShown -= OnPopupShown;
        EventSystem.For(Runtime).Clicked -= OnClicked;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    private static AudioPlayer Audio => AudioPlayer.Current;

    private void OnCorrect() => Audio.PlayEffect(SoundClips.Right);

    private void OnWrong() => Audio.PlayEffect(SoundClips.Wrong);

    private void OnWin() => Audio.PlayEffect(SoundClips.Win);

    private void OnClicked(IPointerClickHandler target)
    {
        // Clicks on other kinds of handler stay silent.
        if (target is Selectable)
        {
            Audio.PlayEffect(SoundClips.Tap, 0.7f);
        }
    }

    private void OnPopupShown(UIPopup popup)
    {
        // The loading curtain comes with every scene change; a whoosh each time would be noise.
        if (popup.Name != ShutterPopup.PopupName)
        {
            Audio.PlayEffect(SoundClips.Whoosh, 0.6f);
        }
    }

    /// <summary>Coins coming in tick while the counter rolls up; coins spent make no sound.</summary>
    private void OnBalance(int balance)
    {
        // From -1 to 100 is silent, 100 to 130 ticks, 130 to 80 is silent. The balance is stored
        // in all three cases, so the next change is compared with the latest value.
        var gained = _balance >= 0 && balance > _balance;
        _balance = balance;
        if (!gained)
        {
            return;
        }

        // A gain during a roll restarts the ticks instead of laying a second series over the
        // first.
        StopRoutine(_coinTicks);
        _coinTicks = StartRoutine(CoinTicks());
    }

    private System.Collections.IEnumerator CoinTicks()
    {
        // Whole ticks that fit in the counter's roll, rounded down: a roll of 1 second would give
        // 11.
        var ticks = (int)(Economy.CurrencyUi.RollSeconds / CoinTickSeconds);
        for (var i = 0; i < ticks; i++)
        {
            Audio.PlayEffect(SoundClips.Coin, 0.5f);
            // Real time, so the ticks keep their pace even when the time scale is 0, as under the
            // policy popup.
            yield return new WaitForSecondsRealtime(CoinTickSeconds);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        // Each branch clears the other's loop, so lobby music and level ambience do not overlap. A
        // scene with neither marker leaves the loops as they are.
        if (scene.Name.Contains(SceneNames.LobbyMarker, StringComparison.Ordinal))
        {
            Audio.SetLoop(AudioLoop.Ambience, null);
            Audio.SetLoop(AudioLoop.Music, SoundClips.LobbyMusic, MusicVolume);
        }
        else if (scene.Name.Contains(SceneNames.LoadableMarker, StringComparison.Ordinal))
        {
            // Takes the first ambience component found, inactive objects included; without one the
            // kind is null and KnownOrDefault picks the clip.
            var kind = scene.RootObjects.SelectMany(root => root.GetComponentsInChildren<LevelAmbience>(true)).FirstOrDefault()?.Kind;
            Audio.SetLoop(AudioLoop.Music, null);
            Audio.SetLoop(AudioLoop.Ambience, SoundClips.Ambience(LevelAmbience.KnownOrDefault(kind)), AmbienceVolume);
        }
    }
}
