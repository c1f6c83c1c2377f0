/*
 * Plays the options popup through a simulated game: each test launches to the lobby, clicks the
 * gear and works the popup's own controls with injected clicks. The constructor stores level 3
 * first and leaves the launch to the test, since the launch reads the stored preferences. Every
 * click is followed by a few frames, because popups and their effects advance with the runtime's
 * frame loop. Results are then read from the preferences, the audio player, the log lines and the
 * texts on screen.
 */
using Brannok.Core.Localisation;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Audio;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.Services.Options;

namespace Brannok.Game.Tests.Options;

/// <summary>The options popup as the lobby's gear opens it, with the sound and music switches driving the audio.</summary>
public sealed class OptionsPopupTests : IDisposable
{
    private readonly GameWorld _world = new();

    public OptionsPopupTests()
    {
        _world.SetPref("lastOpenedLevel", 3);
    }

    public void Dispose() => _world.Dispose();

    private void StartLobby() => _world.LaunchToLobby();

    private UIPopup OpenFromGear()
    {
        // GameObject.Find takes no runtime argument, so the lookup goes through InRuntime to
        // search this test's world.
        var gear = _world.InRuntime(() => GameObject.Find("OptionsButton")!.GetComponent<Button>()!);
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(gear));
        _world.Runtime.RunFrames(10);
        return PopupManager.For(_world.Runtime).GetVisible(OptionsPopupView.POPUP_NAME)!;
    }

    private void Click(Component control)
    {
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(control));
        _world.Runtime.RunFrames(2);
    }

    [Fact]
    public void A_new_player_sees_every_switch_on_and_the_window_is_reported()
    {
        StartLobby();
        var options = OpenFromGear().GetComponent<OptionsPopup>()!;

        Assert.True(options._soundToggle!.IsOn);
        Assert.True(options._musicToggle!.IsOn);
        Assert.True(options._vibrationToggle!.IsOn);
        Assert.Contains(_world.Lines(), line => line.Contains("Window shown", StringComparison.Ordinal) && line.Contains(OptionsPopup.WindowType, StringComparison.Ordinal));
    }

    [Fact]
    public void Switching_off_stores_the_choice_silences_the_audio_and_is_remembered_at_the_next_launch()
    {
        StartLobby();
        var options = OpenFromGear().GetComponent<OptionsPopup>()!;
        Click(options._soundToggle!);
        Click(options._musicToggle!);
        Click(options._vibrationToggle!);

        // Switches are stored as 1 or 0. The fallback of 1 makes a switch that stored nothing read
        // as on, which fails the comparison with 0.
        Assert.Equal((0, 0, 0), (_world.GetPref("sound", 1), _world.GetPref("music", 1), _world.GetPref("vibration", 1)));
        var audio = AudioPlayer.For(_world.Runtime);
        Assert.False(audio.SoundOn);
        Assert.False(audio.MusicOn);
        // Silencing does not take the clip away: the music loop still holds the lobby track while
        // MusicOn is false.
        Assert.Equal("music_lobby", audio.LoopClip(AudioLoop.Music));

        // A second world plays the next launch. It has its own preferences, so the four values are
        // carried over by hand, and this must happen before LaunchToLobby reads them.
        using var next = new GameWorld();
        foreach (var key in new[] { "lastOpenedLevel", "sound", "music", "vibration" })
        {
            next.SetPref(key, _world.GetPref(key, 1));
        }

        next.LaunchToLobby();
        Assert.False(AudioPlayer.For(next.Runtime).MusicOn);
        Assert.False(AudioPlayer.For(next.Runtime).SoundOn);
    }

    [Fact]
    public void The_facebook_button_closes_the_popup()
    {
        StartLobby();
        var popup = OpenFromGear();
        Click(popup.GetComponent<OptionsPopup>()!._fbButton!);
        // Leaves time for the popup to finish hiding, beyond the two frames that Click runs.
        _world.Runtime.RunFrames(30);

        Assert.Null(PopupManager.For(_world.Runtime).GetVisible(OptionsPopupView.POPUP_NAME));
        Assert.Contains(_world.Lines(), line => line.Contains("[FBController] Login", StringComparison.Ordinal));
    }

    [Fact]
    public void The_language_chooser_switches_every_text_at_once_and_remembers_the_choice()
    {
        StartLobby();
        var options = OpenFromGear().GetComponent<OptionsPopup>()!;
        // The label is fetched before the language changes, so the later check proves that a text
        // already on screen is updated in place.
        var play = _world.InRuntime(() => PopupKit.Label(GameObject.Find("StartButton")!.GetComponent<Button>()!));
        Assert.Equal("English", PopupKit.Label(options._languageButton!).Text);

        Click(options._languageButton!);
        var chooser = PopupManager.For(_world.Runtime).GetVisible(LanguagePopupView.POPUP_NAME)!.GetComponent<LanguagePopup>()!;
        // The current language is the one between bullets, and the order of the list is part of
        // the check.
        Assert.Equal(["• English •", "Français", "Deutsch", "Italiano", "Português", "Русский", "Español"], chooser.Choices.Select(c => PopupKit.Label(c.Button).Text));
        Click(chooser.Choices.Single(c => c.Code == "fr").Button);
        _world.Runtime.RunFrames(30);

        Assert.Null(PopupManager.For(_world.Runtime).GetVisible(LanguagePopupView.POPUP_NAME));
        Assert.Equal("Français", PopupKit.Label(options._languageButton!).Text);
        Assert.Equal("JOUER", play.Text);
        Assert.Equal("Réglages", _world.InRuntime(() => options.GameObject.FindChild("Panel/Ribbon/Title")!.GetComponent<UIText>()!.Text));
        Assert.Equal("fr", _world.GetPref(StringsLoader.LanguageKey, ""));
    }
}
