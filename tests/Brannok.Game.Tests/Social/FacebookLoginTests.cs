/*
 * Follows the Facebook sign-in from the lobby button through the name and consent steps to its
 * unsuccessful ends: cancelled, service unreachable or no backend at all. The constructor stores
 * an earlier Facebook id, launches to the lobby and then begins recording analytics. Tests open
 * the popup with PressFacebookButton and act on it through Type and Tap, which run the frames
 * needed for the input to take effect. AssertNothingChanged holds what the failures have in
 * common.
 */
using Brannok.Core.UI;
using Brannok.Engine;
using Brannok.Engine.Input;
using Brannok.Engine.UI;
using Brannok.Game.Content;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Analytics;
using Brannok.Services.Facebook;

namespace Brannok.Game.Tests.Social;

/// <summary>The lobby's Facebook button through the sign-in popup, when the login does not succeed.</summary>
public sealed class FacebookLoginTests : IDisposable
{
    private readonly GameWorld _world = new();
    private readonly AnalyticsEvents _events = [];

    public FacebookLoginTests()
    {
        _world.SetPref(PrefsKeys.LastOpenedLevel, 3);
        _world.SetPref(PrefsKeys.CurrentLevel, 3);
        // The id is written straight to the store, so the live prefix has to be added by hand.
        _world.Store.SetString(PrefsStore.LivePrefix + PrefsKeys.FbId, "earlier-id");
        _world.LaunchToLobby();
        // Recording can start only once the launch has created the analytics core, so events sent
        // before that are not in the list.
        _world.InRuntime(() => _events.RecordFrom(AnalyticCore.Instance!));
    }

    public void Dispose() => _world.Dispose();

    private PopupManager Popups => PopupManager.For(_world.Runtime);

    private SignInPopup PressFacebookButton(string identityServer)
    {
        // The address must be set before the click: with an empty one, the login shows the
        // unreachable notice and no sign-in popup opens.
        _world.InRuntime(() => ContentServer.BaseUrl = identityServer);
        var button = _world.InRuntime(() => GameObject.Find("FacebookButton")!.GetComponent<Button>()!);
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(button));
        _world.Runtime.RunFrames(10);
        return Popups.GetVisible(SignInPopup.POPUP_NAME)!.GetComponent<SignInPopup>()!;
    }

    private void Type(string text)
    {
        // The text is offered for a single frame and then replaced by an empty one, so that the
        // next frames do not type it again.
        TextInput.For(_world.Runtime).BeginFrame(text);
        _world.Runtime.RunFrame();
        TextInput.For(_world.Runtime).BeginFrame("");
        _world.Runtime.RunFrames(2);
    }

    private void Tap(string path, Component root)
    {
        var button = _world.InRuntime(() => root.GameObject.FindChild(path)!.GetComponent<Button>()!);
        Assert.True(EventSystem.For(_world.Runtime).InjectClick(button));
        _world.Runtime.RunFrames(10);
    }

    /// <summary>
    /// A failed login leaves the player logged out, keeps the earlier id and reports exactly one
    /// login event. Its result is "cancel" even when the service could not be reached.
    /// </summary>
    private void AssertNothingChanged()
    {
        Assert.False(FacebookSdk.For(_world.Runtime).IsLoggedIn);
        Assert.Equal("earlier-id", _world.GetPref(PrefsKeys.FbId, ""));
        var login = Assert.Single(_events, e => e.Name == "Social network login");
        Assert.Equal(("facebook", "cancel"), ((string)login.Properties["name"], (string)login.Properties["result"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancelling_the_sign_in_at_either_step_shows_PopupLoginFail_and_changes_nothing(bool atConsent)
    {
        var dialog = PressFacebookButton("http://127.0.0.1:1/");
        if (atConsent)
        {
            // The newline acts as the Enter key and moves on from the name to the consent step.
            Type("alice\n");
            Assert.True(dialog._consentStep!.ActiveSelf);
        }

        // The cancel button sits directly under the panel and not inside a step, so one path
        // serves both cases.
        Tap("Panel/" + SignInPopup.CANCEL_BUTTON, dialog);

        Assert.NotNull(Popups.GetVisible(FBController.POPUP_LOGIN_FAIL));
        Assert.Null(Popups.GetVisible(SignInPopup.POPUP_NAME));
        AssertNothingChanged();
        Assert.False(_world.InRuntime(() => FBController.Instance.IsSigningIn));
    }

    [Fact]
    public void The_name_step_takes_typed_text_erases_with_backspace_and_does_not_go_on_without_a_name()
    {
        var dialog = PressFacebookButton("http://127.0.0.1:1/");

        // Blanks alone do not count as a name, so Enter leaves the name step open.
        Type("  \n");
        Assert.True(dialog._nameStep!.ActiveSelf);
        // The two backspaces clear any blanks left over, Bob is typed, the control character is
        // dropped, the last backspace leaves Bo, and x makes it Box.
        Type("\b\bBob\u0007\bx");
        Assert.Equal("Box", dialog._nameField!.Value);
        // The caret belongs to the label only; the field's value stays free of it.
        Assert.Equal("Box" + TextField.CARET, dialog._nameField.Label!.Text);

        Tap("Panel/NameStep/" + SignInPopup.NEXT_BUTTON, dialog);
        Assert.True(dialog._consentStep!.ActiveSelf);
        Assert.Contains("Box", dialog._consentName!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sign_in_service_that_cannot_be_reached_says_so_and_the_game_plays_on()
    {
        // Nothing listens on port 1 of the loopback: the connection is refused at once.
        var dialog = PressFacebookButton("http://127.0.0.1:1/");
        Type("alice\n");
        Tap("Panel/ConsentStep/" + SignInPopup.ALLOW_BUTTON, dialog);

        // The refusal is reported some frames later, so the test waits for the notice instead of
        // counting frames.
        _world.Runtime.RunUntil(() => Popups.GetVisible(FBController.POPUP_LOGIN_UNREACHABLE) != null, "the unreachable notice");
        AssertNothingChanged();
        Assert.DoesNotContain(_world.Errors, line => line.Contains("FB", StringComparison.Ordinal) || line.Contains("Login", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scripted_sign_in_without_a_backend_settles_at_once_so_the_scripted_player_is_not_held()
    {
        // Needs a world of its own, because the scripted name must be set before the launch and
        // the shared world is already in the lobby.
        using var world = new GameWorld();
        world.SetPref(PrefsKeys.LastOpenedLevel, 3);
        FacebookSdk.For(world.Runtime).ScriptedSignInName = "bob";
        world.LaunchToLobby();
        world.Runtime.RunFrames(5);

        Assert.False(world.InRuntime(() => FBController.Instance.IsSigningIn));
        // The name is used up by the attempt, so it cannot trigger another sign-in.
        Assert.Null(FacebookSdk.For(world.Runtime).ScriptedSignInName);
        Assert.NotNull(PopupManager.For(world.Runtime).GetVisible(FBController.POPUP_LOGIN_UNREACHABLE));
    }

    [Fact]
    public void Without_a_backend_the_login_is_the_unreachable_notice_at_once()
    {
        _world.InRuntime(() => ContentServer.BaseUrl = "");
        // Login is called directly because PressFacebookButton expects a sign-in popup, which does
        // not open here.
        _world.InRuntime(() => FBController.Instance.Login());
        _world.Runtime.RunFrames(3);

        Assert.NotNull(Popups.GetVisible(FBController.POPUP_LOGIN_UNREACHABLE));
        Assert.Null(Popups.GetVisible(SignInPopup.POPUP_NAME));
        AssertNothingChanged();
    }
}
