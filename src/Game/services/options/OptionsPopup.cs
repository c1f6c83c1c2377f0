using Brannok.Core.Localisation;
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.PlayerData;
using Brannok.Services.Analytics;
using Brannok.Services.Facebook;
using Brannok.Services.Sound;

namespace Brannok.Services.Options;

/// <summary>
/// The options popup "PopupOptions": the vibration switch (stored as "vibration", on by default), the
/// sound and music switches (stored as "sound" and "music", on by default; they drive the game's audio)
/// the language choice, and the Facebook login button, which starts a login and closes the popup.
/// </summary>
public sealed class OptionsPopup : Component
{
    public const string WindowType = "settingsPopUp";

    public Toggle? _vibrationToggle { get; set; }

    public Button? _fbButton { get; set; }

    public Toggle? _soundToggle { get; set; }

    public Toggle? _musicToggle { get; set; }

    /// <summary>Names the language shown; a press opens the language chooser.</summary>
    public Button? _languageButton { get; set; }

    protected override void Start()
    {
        AnalyticCore.Instance?.CastWindowShown(WindowType);
        _fbButton?.OnClick.AddListener(() =>
        {
            FBController.Instance.Login();
            GetComponent<UIPopup>()?.Hide();
        });
        if (_soundToggle is { } sound)
        {
            sound.SetIsOnWithoutNotify(SoundSwitches.SoundOn);
            sound.OnValueChanged.AddListener(SoundSwitches.SetSound);
        }

        if (_musicToggle is { } music)
        {
            music.SetIsOnWithoutNotify(SoundSwitches.MusicOn);
            music.OnValueChanged.AddListener(SoundSwitches.SetMusic);
        }

        if (_languageButton is { } language)
        {
            ShowLanguage();
            language.OnClick.AddListener(() => PopupManager.For(Runtime).Show(LanguagePopupView.POPUP_NAME));
        }

        StartRoutine(SetVibrationNextFrame());
    }

    protected override void OnEnable() => LocaleManager.StringsReplaced += ShowLanguage;

    protected override void OnDisable() => LocaleManager.StringsReplaced -= ShowLanguage;

    private void ShowLanguage()
    {
        if (_languageButton != null)
        {
            PopupKit.Label(_languageButton).Text = StringsLoader.NativeName(StringsLoader.Instance?.Locale ?? StringsLoader.English);
        }
    }

    private System.Collections.IEnumerator SetVibrationNextFrame()
    {
        yield return null;
        if (_vibrationToggle is not { } vibration)
        {
            yield break;
        }

        vibration.IsOn = (PrefsStore.Instance?.GetInt(PrefsKeys.Vibration, 1) ?? 1) == 1;
        vibration.OnValueChanged.AddListener(on => PrefsStore.Instance?.SetInt(PrefsKeys.Vibration, on ? 1 : 0));
    }
}
