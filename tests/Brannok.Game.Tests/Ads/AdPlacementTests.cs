/*
 * Plays interstitial and rewarded adverts through an EconomyWorld, whose ad settings and switches
 * the tests adjust to force failed loads, short adverts or the advert test mode. The usual path is
 * to wait until adverts are ready, call ShowAd inside the runtime, let seconds pass, close
 * ScreenOnShow and run two frames before checking the outcome. A playing advert holds TimeScale at
 * 0, so many tests check that it returns to 1 besides checking callbacks, reported events and
 * popups.
 */
using Brannok.Engine.UI;
using Brannok.Services.Ads;

using Brannok.Game.Tests.Economy;

namespace Brannok.Game.Tests.Ads;

public sealed class AdPlacementTests
{
    [Theory]
    [InlineData(AdFormat.Interstitial)]
    [InlineData(AdFormat.Rewarded)]
    public void Failed_loads_back_off_2_4_8_seconds_and_a_success_starts_over_at_2(AdFormat format)
    {
        // With no fill and no loading time a load fails without delay, so the gaps between
        // failures measure the back-off alone.
        using var world = new EconomyWorld(ads: s => { s.Fill = false; s.LoadSeconds = 0; });
        var unit = format == AdFormat.Interstitial ? world.InterstitialUnit : world.RewardedUnit;
        var failures = new List<float>();
        unit.LoadFailed += _ => failures.Add(world.Now);

        // Three failures enclose two waits. With the first at t, the others come at about t+2 and
        // t+6; the tolerance of 0.15 s leaves room for whole frames.
        Assert.True(world.Runtime.RunUntil(() => failures.Count == 3, 2000));
        Assert.Equal(2f, failures[1] - failures[0], 0.15f);
        Assert.Equal(4f, failures[2] - failures[1], 0.15f);

        // Fill returns while the third wait is already running, so the next attempt succeeds only
        // when that wait ends, 8 s after the last failure. The success also sets the attempt
        // counter to 0.
        world.Service.Settings.Fill = true;
        Assert.True(world.Runtime.RunUntil(() => unit.IsReady, 2000));
        Assert.Equal(8f, world.Now - failures[2], 0.15f);
        Assert.Equal(0, format == AdFormat.Interstitial ? world.Interstitial.interstitialRetryAttempt : world.Rewarded.rewardedRetryAttempt);

        // After the advert has been shown and closed, the next failure waits 2 s again.
        world.Service.Settings.Fill = false;
        // Fill was switched off while this advert was already loaded, so it can still be shown but
        // the load that follows it fails.
        world.InRuntime(() =>
        {
            if (format == AdFormat.Interstitial)
            {
                world.Interstitial.ShowAd("LevelStart");
            }
            else
            {
                world.Rewarded.ShowAd(_ => { }, "SubLevelFail");
            }
        });
        world.Seconds(4);
        Assert.True(world.Service.ScreenOnShow!.Close());
        Assert.True(world.Runtime.RunUntil(() => failures.Count == 5, 2000));
        // failures[3] is the first failure after the success. A counter that had not started over
        // would give a longer wait than 2 s here.
        Assert.Equal(2f, failures[4] - failures[3], 0.15f);
    }

    [Fact]
    public void Interstitial_waits_30_seconds_after_the_last_one_closed()
    {
        using var world = new EconomyWorld();
        world.UntilAdsReady();
        world.InRuntime(() => world.Interstitial.ShowAd("LevelStart"));
        // The pause takes effect within ShowAd itself; no frame has run since the call.
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        var screen = world.Service.ScreenOnShow!;
        Assert.Equal("LevelStart", screen.Placement);
        world.Seconds(3.2);
        Assert.True(screen.Close());
        // Gives the game two frames to react to the closed screen before the time scale and the
        // reported event are checked.
        world.Frames(2);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        var closedAt = world.Interstitial.viewedTime;
        // An interstitial reports an empty result, unlike a rewarded advert, which reports
        // "success" or "cancel".
        Assert.Single(world.AdShownEvents, e => (string)e["type"] == "INTERSTITIAL" && (string)e["result"] == "" && (int)e["level"] == 1);

        // The interval counts from viewedTime on the runtime's TimeProvider. At 29 s the request
        // is passed over, and from 30 s on it is granted.
        Assert.True(world.Runtime.RunUntil(() => world.Runtime.TimeProvider.GetUtcNow() - closedAt >= TimeSpan.FromSeconds(29)));
        // Readiness is checked first, so that the refusal below can only come from the interval
        // and not from an advert still loading.
        Assert.True(world.InterstitialUnit.IsReady);
        world.InRuntime(() => world.Interstitial.ShowAd("LevelStart"));
        Assert.Null(world.Service.ScreenOnShow);

        Assert.True(world.Runtime.RunUntil(() => world.Runtime.TimeProvider.GetUtcNow() - closedAt >= TimeSpan.FromSeconds(30)));
        world.InRuntime(() => world.Interstitial.ShowAd("SubLevelFail"));
        Assert.Equal("SubLevelFail", world.Service.ScreenOnShow?.Placement);
    }

    [Fact]
    public void The_skip_trigger_passes_over_exactly_one_opportunity()
    {
        using var world = new EconomyWorld();
        world.UntilAdsReady();
        world.InRuntime(() =>
        {
            // The first ShowAd uses up the trigger: it shows nothing and clears notShowngNextTime.
            // The second, in the same frame, shows its advert, as no interstitial has been closed
            // in this world that could hold it back.
            world.Interstitial.SetNotShowTrigger();
            world.Interstitial.ShowAd("LevelStart");
            Assert.Null(world.Service.ScreenOnShow);
            Assert.False(world.Interstitial.notShowngNextTime);
            world.Interstitial.ShowAd("LevelStart");
            Assert.NotNull(world.Service.ScreenOnShow);
        });
    }

    [Fact]
    public void Advert_test_mode_ignores_the_interval_and_readiness_and_a_display_failure_unpauses()
    {
        using var world = new EconomyWorld(switches: t => t.AdTest = true);
        world.UntilAdsReady();
        world.InRuntime(() => world.Interstitial.ShowAd("LevelStart"));
        world.Seconds(3.2);
        world.CloseAdvert();

        // Straight away again: the interval is ignored, and the advert being reloaded is not ready either.
        Assert.False(world.InterstitialUnit.IsReady);
        // The attempt pauses the game although nothing is ready to show. The display failure then
        // arrives within the two frames below and must restore the time scale, or the game would
        // stay frozen without an advert on screen.
        world.InRuntime(() => world.Interstitial.ShowAd("LevelStart"));
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        world.Frames(2);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        Assert.Null(world.Service.ScreenOnShow);

        // Asked for as soon as the reload is done, with no wait for the 30 s interval.
        Assert.True(world.Runtime.RunUntil(() => world.InterstitialUnit.IsReady));
        world.InRuntime(() => world.Interstitial.ShowAd("SubLevelFail"));
        Assert.Equal("SubLevelFail", world.Service.ScreenOnShow?.Placement);
    }

    [Fact]
    public void An_interstitial_cannot_be_closed_before_its_skip_time()
    {
        using var world = new EconomyWorld(ads: s => { s.AdSeconds = 10; s.InterstitialSkipSeconds = 3; });
        world.UntilAdsReady();
        world.InRuntime(() => world.Interstitial.ShowAd("LevelStart"));
        var screen = world.Service.ScreenOnShow!;
        // At 2 s the skip time of 3 s has not passed, so Close returns false and leaves the screen
        // open. At 3.2 s it succeeds, long before the 10 s advert ends, so it is the skip time
        // that counts and not the length.
        world.Seconds(2);
        Assert.False(screen.Close());
        world.Seconds(1.2);
        Assert.True(screen.Close());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_advert_pays_only_when_watched_to_the_end(bool watchToEnd)
    {
        using var world = new EconomyWorld(ads: s => s.AdSeconds = 5);
        world.UntilAdsReady();
        var answers = new List<bool>();
        world.InRuntime(() => world.Rewarded.ShowAd(answers.Add, "LevelFinishMultiplier"));
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        var screen = world.Service.ScreenOnShow!;

        // 5.2 s lies just past the advert's 5 s, while 2 s leaves it unfinished. Close is accepted
        // in both cases, since a rewarded advert may be abandoned early.
        world.Seconds(watchToEnd ? 5.2 : 2);
        Assert.True(screen.Close());
        world.Frames(2);

        // Closing early does not answer false: the callback is not called at all, so a caller must
        // not wait for an answer.
        Assert.Equal(watchToEnd ? [true] : [], answers);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        var shown = Assert.Single(world.AdShownEvents);
        Assert.Equal("REWARDED", shown["type"]);
        Assert.Equal(watchToEnd ? "success" : "cancel", shown["result"]);
        Assert.Equal(1, shown["level"]);
        // Closed early, the player is told why nothing came of it.
        Assert.Equal(!watchToEnd, world.InRuntime(() => Popups.GetVisible(AdClosedEarlyPopup.PopupName)) != null);

        // Ten more seconds show that neither a late answer nor a second one follows.
        world.Seconds(10);
        Assert.Equal(watchToEnd ? [true] : [], answers);
    }

    [Fact]
    public void A_finished_advert_closes_itself_and_pays_once()
    {
        // The advert ends at 2 s and its screen closes 1 s later, so by 3.5 s both are over
        // without a call to Close.
        using var world = new EconomyWorld(ads: s => { s.AdSeconds = 2; s.CloseAfterEndSeconds = 1; });
        world.UntilAdsReady();
        var answers = new List<bool>();
        world.InRuntime(() => world.Rewarded.ShowAd(answers.Add, "SubLevelAction"));
        world.Seconds(3.5);
        Assert.Null(world.Service.ScreenOnShow);
        Assert.Equal([true], answers);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
    }

    [Fact]
    public void No_rewarded_advert_ready_answers_false_at_once_and_tells_the_player()
    {
        using var world = new EconomyWorld(ads: s => s.Fill = false);
        world.Frames(3);
        var answers = new List<bool>();
        // With nothing loaded the callback gets false within ShowAd, before another frame runs,
        // and the game is not paused. This differs from an advert closed early, which gives no
        // answer.
        world.InRuntime(() => world.Rewarded.ShowAd(answers.Add, "SubLevelFail"));
        Assert.Equal([false], answers);
        Assert.Equal(1f, world.Runtime.Time.TimeScale);
        Assert.NotNull(world.InRuntime(() => Popups.GetVisible(RewardedAd.NoAdvertPopup)));
    }

    [Fact]
    public void A_second_request_while_an_advert_plays_keeps_the_first_callback()
    {
        using var world = new EconomyWorld(ads: s => s.AdSeconds = 1);
        world.UntilAdsReady();
        var first = new List<bool>();
        var second = new List<bool>();
        // Both requests are made in one call, with no frame between them. The second neither
        // replaces the first callback nor gets an answer of its own, not even false.
        world.InRuntime(() =>
        {
            world.Rewarded.ShowAd(first.Add, "SubLevelFail");
            world.Rewarded.ShowAd(second.Add, "SubLevelFail");
        });
        world.Seconds(1.5);
        world.Service.ScreenOnShow!.Close();
        world.Frames(2);
        Assert.Equal([true], first);
        Assert.Empty(second);
    }

    [Fact]
    public void An_interstitial_asked_for_while_a_rewarded_advert_plays_is_skipped_and_the_game_stays_paused()
    {
        // Test mode lifts the interval and readiness checks for interstitials, so only the
        // rewarded advert on screen can be what holds this one back.
        using var world = new EconomyWorld(switches: t => t.AdTest = true);
        world.UntilAdsReady();
        world.InRuntime(() =>
        {
            world.Rewarded.ShowAd(_ => { }, "SubLevelFail");
            world.Interstitial.ShowAd("SubLevelFail");
        });
        // An interstitial that tried to show and failed would set the time scale back to 1 within
        // a few frames, under the rewarded advert. The frames give such a mistake time to appear.
        world.Frames(3);
        Assert.Equal(0f, world.Runtime.Time.TimeScale);
        Assert.Equal(AdFormat.Rewarded, world.Service.ScreenOnShow?.Format);
        // Still ready, so the skipped request did not use up the loaded advert.
        Assert.True(world.InterstitialUnit.IsReady);
    }

    [Fact]
    public void Quitting_while_an_advert_plays_ends_cleanly()
    {
        // Declared without using, because the test disposes the world itself halfway and then
        // inspects what is left.
        var world = new EconomyWorld();
        world.UntilAdsReady();
        var answers = new List<bool>();
        world.InRuntime(() => world.Rewarded.ShowAd(answers.Add, "SubLevelFail"));
        world.Frames(10);
        world.Dispose();
        // Shutting down must not pay out or refuse: the pending callback is dropped without a
        // call.
        Assert.Empty(answers);
        Assert.DoesNotContain(world.Runtime.Logger.RecentLines(), l => l.Level == Brannok.Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void Rewarded_buttons_are_interactable_exactly_while_an_advert_is_ready()
    {
        using var world = new EconomyWorld();
        var button = world.InRuntime(() => UIFactory.CreateButton(UIFactory.CreateCanvas("Canvas").Transform, "Watch", "Watch"));
        // Buttons in this list have their Interactable state kept in step with the advert. The
        // frames run before each check let that state catch up.
        world.Rewarded.adButtons.Add(button);
        world.Frames(2);
        Assert.False(button.Interactable);
        world.UntilAdsReady();
        world.Frames();
        Assert.True(button.Interactable);
        Assert.True(RewardedAdIsLoaded(world));
    }

    private static bool RewardedAdIsLoaded(EconomyWorld world) => world.InRuntime(() => RewardedAd.adIsLoaded);
}
