/*
 * Starts level two in a rig where the policy has not been accepted yet, so the popup is up and the
 * game paused when each test begins. Links are caught by a replaced opener that records the
 * address and answers as _browserOpens tells it. Tests then click the popup's buttons and read the
 * time scale, the stored acceptance and the popup's state.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Content;
using Brannok.Game.Level;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;
using Brannok.Services.Links;
using Brannok.Services.Policy;

namespace Brannok.Game.Tests.Social;

/// <summary>The policy popup at the start of level two: the pause, the terms link and the acceptance.</summary>
public sealed class PolicyPopupTests : IDisposable
{
    private readonly List<Uri> _opened = [];
    private readonly LevelRig _rig;
    /// <summary>
    /// Read by the opener at each call, so a test can still change it after the constructor has
    /// built the rig.
    /// </summary>
    private bool _browserOpens = true;

    public PolicyPopupTests()
    {
        _rig = new LevelRig(currentLevel: 2, lastOpenedLevel: 2, world =>
            ExternalLinks.For(world.Runtime).Opener = uri =>
            {
                _opened.Add(uri);
                return _browserOpens;
            });
        _rig.Runtime.RunFrames(3);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up afresh at each use, so it works only while the popup is showing.
    /// </summary>
    private PolicyPopup Policy => PopupManager.For(_rig.Runtime).GetVisible(PolicyPopup.POPUP_NAME)!.GetComponent<PolicyPopup>()!;

    private void Click(Component button)
    {
        Assert.True(EventSystem.For(_rig.Runtime).InjectClick(button));
        _rig.Runtime.RunFrames(2);
    }

    [Fact]
    public void The_game_waits_while_the_popup_is_up_and_goes_on_only_once_it_has_hidden()
    {
        Assert.Equal(0f, _rig.Runtime.Time.TimeScale);
        Assert.Single(_rig.Events, e => e.Name == "Terms and Conditions");
        var popup = Policy.GetComponent<UIPopup>()!;

        Click(Policy.acceptButton!);
        Assert.Equal(ViewState.Hiding, popup.State);
        // Accepting only starts the hiding. Time stays at 0 until the popup is gone, and the ten
        // frames below cover that.
        Assert.Equal(0f, _rig.Runtime.Time.TimeScale);

        _rig.Runtime.RunFrames(10);
        Assert.Equal(1f, _rig.Runtime.Time.TimeScale);
        Assert.Equal(1, _rig.World.GetPref(PrefsKeys.Policy, 0));
    }

    [Fact]
    public void Once_accepted_the_next_start_of_level_two_does_not_ask_again()
    {
        Click(Policy.acceptButton!);
        _rig.Runtime.RunFrames(10);

        // Starts the level again in the same world, where the acceptance is already stored.
        _rig.Find<LevelStarter>().LoadScene();
        _rig.Runtime.RunFrames(3);

        Assert.Null(PopupManager.For(_rig.Runtime).GetVisible(PolicyPopup.POPUP_NAME));
        Assert.Equal(1f, _rig.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_link_opens_the_backends_terms_page_or_shows_its_address(bool browserOpens)
    {
        _browserOpens = browserOpens;
        using (_rig.Runtime.MakeCurrent())
        {
            ContentServer.BaseUrl = "http://127.0.0.1:10180/content/";
        }

        Click(Policy.uiButton!);

        // The terms page lies at the root of the backend's host, so the content path of the base
        // address is not part of the link.
        Assert.Equal(["http://127.0.0.1:10180/terms"], _opened.Select(u => u.AbsoluteUri));
        Assert.Equal(!browserOpens, Policy._addressText!.GameObject.ActiveSelf);
        Assert.Equal(browserOpens ? "" : "http://127.0.0.1:10180/terms", browserOpens ? "" : Policy._addressText.Text);
        // Following the link is not an acceptance: nothing is stored and the popup stays.
        Assert.Equal(0, _rig.World.GetPref(PrefsKeys.Policy, 0));
        Assert.NotNull(PopupManager.For(_rig.Runtime).GetVisible(PolicyPopup.POPUP_NAME));
    }
}
