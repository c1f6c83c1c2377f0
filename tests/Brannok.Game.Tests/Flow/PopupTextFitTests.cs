/*
 * Checks that translated text fits the boxes it is drawn in, for popups, the lobby and the rating
 * dialog, in each language. Each test builds its world with InLobby, which seeds a saved game and
 * runs the start chain, then makes that runtime current and passes the object to
 * TextFit.AssertFits. The popup test multiplies the names in PopupNames by the codes in
 * StringsLoader.Codes. Frames must run between showing something and measuring it, so that the
 * measured state is the one that settles.
 */
using Brannok.Core.Localisation;
using Brannok.Economy;
using Brannok.Economy.Shop;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.Game.LevelSelect;
using Brannok.Game.Notices;
using Brannok.Game.Tests.Localisation;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Ads;
using Brannok.Services.Facebook;
using Brannok.Services.Links;
using Brannok.Services.Options;
using Brannok.Services.Policy;
using Brannok.Services.Rating;

namespace Brannok.Game.Tests.Flow;

public sealed class PopupTextFitTests
{
    /// <summary>
    /// Pairs each popup name with each language code, so 22 names and, say, 3 codes would give 66
    /// cases, and a failure names both the popup and the language.
    /// </summary>
    public static TheoryData<string, string> PopupsInEveryLanguage()
    {
        var cases = new TheoryData<string, string>();
        foreach (string popup in PopupNames())
        {
            foreach (var code in StringsLoader.Codes)
            {
                cases.Add(popup, code);
            }
        }

        return cases;
    }

    /// <summary>
    /// A popup is covered by the fit test when its name is listed here; a new popup needs its own
    /// entry.
    /// </summary>
    public static TheoryData<string> PopupNames() =>
    [
        ShutterPopup.PopupName, NoticePopups.POPUP_DISCONNECT, NoticePopups.POPUP_COMING_SOON, NoticePopups.POPUP_LEVEL_LOCKED,
        RewardedAd.NoAdvertPopup, AdClosedEarlyPopup.PopupName, NoMoneyPopup.PopupName, LevelSelectorScreen.POPUP_NAME,
        WinPopup.PopupName, FailPopup.PopupName, FastFailPopup.PopupName, OptionsPopupView.POPUP_NAME, LanguagePopupView.POPUP_NAME, MarketView.PopupName,
        ReceivePrizePopup.PopupName, PausePopup.PopupName, ConflictPopupView.SERVER_AHEAD, ConflictPopupView.LOCAL_AHEAD,
        FBController.POPUP_LOGIN_FAIL, FBController.POPUP_LOGIN_UNREACHABLE, SignInPopup.POPUP_NAME, PolicyPopup.POPUP_NAME,
    ];

    [Theory]
    [MemberData(nameof(PopupsInEveryLanguage))]
    public void Every_text_of_a_popup_fits_its_box(string popupName, string language)
    {
        using var world = InLobby(language);
        using var scope = world.Runtime.MakeCurrent();
        // The popups of this component, the pause popup and the policy popup are set up by hand
        // before Show looks a name up. The single frame afterwards lets the new component start.
        new GameObject(nameof(LevelEndPopups)).AddComponent<LevelEndPopups>();
        PausePopup.Register(PopupManager.For(world.Runtime));
        PolicyPopupView.Register(PopupManager.For(world.Runtime));
        world.Runtime.RunFrames(1);

        var popup = PopupManager.For(world.Runtime).Show(popupName, instant: true);
        world.Runtime.RunFrames(5);

        Assert.NotNull(popup);
        TextFit.AssertFits(world.Runtime, popup.GameObject);
    }

    [Theory]
    [MemberData(nameof(StringsFiles.Codes), MemberType = typeof(StringsFiles))]
    public void Every_text_of_the_lobby_fits_its_box(string language)
    {
        using var world = InLobby(language);
        using var scope = world.Runtime.MakeCurrent();

        var lobby = GameObject.Find("LobbyCanvas");

        Assert.NotNull(lobby);
        TextFit.AssertFits(world.Runtime, lobby);
    }

    [Theory]
    [MemberData(nameof(StringsFiles.Codes), MemberType = typeof(StringsFiles))]
    public void Every_text_of_the_rating_dialog_fits_its_box_at_both_steps(string language)
    {
        using var world = InLobby(language);
        using var scope = world.Runtime.MakeCurrent();
        // Replaces the link opener with one that reports failure, so the feedback step cannot open
        // anything outside the test.
        ExternalLinks.For(world.Runtime).Opener = _ => false;

        RateAppController.ShowRateAppDialog(_ => { });
        world.Runtime.RunFrames(5);
        var dialog = PopupManager.For(world.Runtime).GetVisible(RateAppPopup.POPUP_NAME)!.GetComponent<RateAppPopup>()!;
        TextFit.AssertFits(world.Runtime, dialog.GameObject);

        // The feedback answer moves the same dialog to its second step, whose texts are measured
        // separately after two more frames.
        dialog.Answer(StoreReviewAnswer.Feedback);
        world.Runtime.RunFrames(2);
        TextFit.AssertFits(world.Runtime, dialog.GameObject);
    }

    /// <summary>A returning player with large numbers to show, in the lobby.</summary>
    private static GameWorld InLobby(string language)
    {
        var world = new GameWorld(language: language);
        // A stored last opened level sends the start chain to the lobby instead of into the first
        // level. The values must be in the store before Launch, and the five-digit coin count
        // gives the counter a wide text to fit.
        world.Store.SetInt("live_lastOpenedLevel", 4);
        world.Store.SetInt("live_currentLevel", 4);
        world.Store.SetInt("live_softCurrencyCount", 12345);
        GameScenes.Launch(world.Runtime, new GameSetup());
        world.Runtime.RunFrames(40);
        return world;
    }
}
