/*
 * Plays levels made of stages and checks the cards, the progress bar, the advert record and the
 * event catcher. The rig tests follow one cycle: load a level, show the buttons, tap a card, then
 * end the outcome, after which the next stage can be shown. The last two tests skip the rig and
 * pass event names straight to a LevelEventCatcher in a bare runtime. Stage number, stage count
 * and used advert actions are static on LevelController, so they are read from the class and not
 * from the rig.
 */
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Level;
using Brannok.Game.Tests.Support;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Level;

public class LevelPlayTests
{
    /// <summary>The content ends the chosen action; the buttons hide 0.5 s later, before the next stage shows them.</summary>
    private static void EndOutcome(LevelRig rig)
    {
        GameEventMessage.Send("OnLevelEventEnd");
        // A frame lasts 0.1 s here, so six frames make 0.6 s and carry the test past the 0.5 s
        // delay.
        rig.Runtime.RunFrames(6);
    }

    [Fact]
    public void A_two_stage_level_advances_once_per_correct_choice_and_fills_two_segments()
    {
        using var rig = new LevelRig();
        // The correct card is on the left in the first stage and on the right in the second, so
        // the test also shows that cards are dealt afresh for each stage.
        rig.LoadLevel(7, LevelRig.Stage(), LevelRig.Stage(isLeftCorrect: false));
        Assert.Equal(2, LevelController.StagesCount);
        // The bar has three segment objects; a level of two stages switches on two and leaves the
        // third hidden.
        Assert.Equal([true, true, false], rig.Progress._segmentObjects.Select(s => s.ActiveSelf));
        Assert.Equal("7", rig.Progress._currentLevelText!.Text);
        Assert.Equal("8", rig.Progress._nextLevelText!.Text);

        rig.ShowButtons();
        Assert.Same(rig.Ui.chooseButtons[LevelUi.LEFT], rig.Card(ChooseType.CORRECT));
        rig.Tap(rig.Card(ChooseType.CORRECT));
        // The stage advances at the tap, not when the outcome ends. The cards are disabled at the
        // same moment, so a second tap cannot count as another choice.
        Assert.Equal(1, LevelController.CurrentStage);
        Assert.All(rig.Ui.chooseButtons, c => Assert.False(c.Button!.Interactable));
        EndOutcome(rig);
        Assert.True(rig.Progress._imageObjects[0].ActiveSelf);

        rig.ShowButtons();
        var right = rig.Ui.chooseButtons[LevelUi.RIGHT];
        Assert.Equal(ChooseType.CORRECT, right._chooseType);
        rig.Tap(right);
        // The number is a zero-based index and stops at the last stage: with two stages it stays 1
        // after the final correct choice.
        Assert.Equal(1, LevelController.CurrentStage);
        EndOutcome(rig);
        Assert.True(right.ResultImage!.GameObject.ActiveSelf);
        Assert.Equal(LevelChooseButtonUi.GOOD_TINT, right.ResultImage.Color);
        Assert.False(rig.Ui.chooseButtons[LevelUi.LEFT].ResultImage!.GameObject.ActiveSelf);

        // The bar hides itself one real second after the last stage: 0.6 s have passed.
        rig.Runtime.RunFrames(3);
        // The six frames of EndOutcome and these three make 0.9 s, just short of the limit; the
        // tenth frame reaches 1.0 s and hides the bar.
        Assert.True(rig.Progress.GameObject.ActiveSelf);
        rig.Runtime.RunFrames(1);
        Assert.False(rig.Progress.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_wrong_choice_keeps_the_stage_marks_the_wrong_card_and_the_buttons_hide_half_a_second_later()
    {
        using var rig = new LevelRig();
        rig.LoadLevel(7, LevelRig.Stage(), LevelRig.Stage());
        var hidden = new List<double>();
        // Stores the time of each hide event, so the test can check both the moment and that it
        // came once.
        GameEvents.For(rig.Runtime).Sent += name =>
        {
            if (name == LevelController.EVENT_BUTTONS_HIDE)
            {
                hidden.Add(rig.Runtime.Time.UnscaledTimeAsDouble);
            }
        };
        rig.ShowButtons();

        var wrong = rig.Card(ChooseType.WRONG);
        rig.Tap(wrong);
        Assert.Equal(0, LevelController.CurrentStage);
        Assert.Equal(wrong.ClickedColor, wrong.Background!.Color);
        // Read just before the end event is sent, as the delay is measured from that event and not
        // from the tap.
        var endedAt = rig.Runtime.Time.UnscaledTimeAsDouble;
        GameEventMessage.Send("OnLevelEventEnd");
        // The mark on the wrong card appears at once, without a frame, while the bar's first
        // segment stays unfilled.
        Assert.True(wrong.ResultImage!.GameObject.ActiveSelf);
        Assert.Equal(LevelChooseButtonUi.BAD_TINT, wrong.ResultImage.Color);
        Assert.False(rig.Progress._imageObjects[0].ActiveSelf);

        // Four frames are 0.4 s, so nothing may have been hidden yet. The fifth reaches 0.5 s, and
        // the event must come in that frame.
        rig.Runtime.RunFrames(4);
        Assert.Empty(hidden);
        rig.Runtime.RunFrames(1);
        Assert.Equal(endedAt + 0.5, Assert.Single(hidden), 3);
        Assert.False(rig.Ui.chooseButtons[0].Transform.Parent!.GameObject.ActiveSelf);
        Assert.Contains("OnLevelEventEnd", rig.World.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_advert_card_shows_only_in_stages_that_have_an_advert_action()
    {
        using var rig = new LevelRig();
        rig.LoadLevel(7, LevelRig.Stage(), LevelRig.Stage(withAd: true));
        rig.ShowButtons();
        Assert.False(rig.Ui.chooseButtons[LevelUi.AD].GameObject.ActiveSelf);

        // The stage with the advert is the second one, so the first has to be played through
        // before its cards can be seen.
        rig.Tap(rig.Card(ChooseType.CORRECT));
        EndOutcome(rig);
        rig.ShowButtons();
        var ad = rig.Ui.chooseButtons[LevelUi.AD];
        Assert.True(ad.GameObject.ActiveSelf);
        Assert.Equal(ChooseType.AD, ad._chooseType);
        Assert.True(ad.AdIcon!.ActiveSelf);
    }

    [Fact]
    public void An_advert_action_paid_for_once_is_chosen_with_a_single_press_on_every_later_play()
    {
        using var rig = new LevelRig(currentLevel: 12, lastOpenedLevel: 12);
        rig.LoadLevel(12, LevelRig.Stage(), LevelRig.Stage(withAd: true));
        rig.ShowButtons();
        rig.Tap(rig.Card(ChooseType.CORRECT));
        EndOutcome(rig);
        rig.ShowButtons();
        var ad = rig.Card(ChooseType.AD);

        // No advert service: the advert does not pay out, nothing is recorded.
        rig.Tap(ad);
        Assert.Empty(LevelController.AdUsedVariants);
        // Called directly to stand for an advert that paid out. The key action_12_1 is recorded in
        // level 12 at stage index 1, and is written to the preferences as a JSON list as well.
        ad.OnAdCompeted(true);

        Assert.Equal(["action_12_1"], LevelController.AdUsedVariants);
        Assert.Equal("[\"action_12_1\"]", rig.World.GetPref(PrefsKeys.UsedAdVariants, ""));
        // Setting the type again makes the card look at the record, as it would on a later play.
        // The action is now known, so the advert icon goes and one tap raises the variant event.
        ad.SetChooseType(ChooseType.AD);
        Assert.False(ad.AdIcon!.ActiveSelf);
        var heard = new List<string>();
        GameEvents.For(rig.Runtime).Sent += heard.Add;
        rig.Tap(ad);
        Assert.Contains(LevelChooseButtonUi.EVENT_AD_VARIANT, heard);
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("[]", new string[0])]
    [InlineData("[\"action_3_0\",\"action_12_1\"]", new[] { "action_3_0", "action_12_1" })]
    [InlineData("{broken", new string[0])]
    public void Stored_advert_actions_are_read_once_when_the_list_is_empty(string stored, string[] expected)
    {
        // The raw text goes into the store before the level controller exists, because the
        // controller reads it while the rig is built. Text that is not valid JSON must give an
        // empty list and not an exception.
        using var rig = new LevelRig(prepare: world => world.Game.Store.SetString(PrefsStore.LivePrefix + PrefsKeys.UsedAdVariants, stored));

        Assert.Equal(expected, LevelController.AdUsedVariants);
    }

    [Fact]
    public void A_level_scene_without_its_payload_logs_and_sets_up_nothing()
    {
        using var rig = new LevelRig();
        // Passing null instead of stages loads a scene with no payload object. The controller then
        // logs the error and keeps its payload field null.
        rig.LoadLevel(7, null);

        Assert.Contains("CameraPlayerCatcher: Cannot find \"LevelPlayload\" object", rig.World.Lines(LogLevel.Error));
        Assert.Null(rig.Controller._levelPlayload);
    }

    [Fact]
    public void A_restart_goes_back_to_the_first_stage_and_resets_the_bar()
    {
        using var rig = new LevelRig();
        rig.LoadLevel(7, LevelRig.Stage(), LevelRig.Stage(), LevelRig.Stage());
        rig.ShowButtons();
        rig.Tap(rig.Card(ChooseType.CORRECT));
        EndOutcome(rig);
        Assert.Equal(1, LevelController.CurrentStage);

        // No frame is run after the message, so the stage index and the filled segments must be
        // reset within the call. The three segments themselves stay on, since the level still has
        // three stages.
        MainMessageBus.OnRestartLevelClick.Send(false);

        Assert.Equal(0, LevelController.CurrentStage);
        Assert.All(rig.Progress._imageObjects, i => Assert.False(i.ActiveSelf));
        Assert.Equal(3, rig.Progress._segmentObjects.Count(s => s.ActiveSelf));
    }

    /// <summary>
    /// Four of the events share one result, OnButtonsShow. The whole list is compared, so an event
    /// that sent a second of the watched messages, or the same one twice, would fail.
    /// </summary>
    [Theory]
    [InlineData("OnBtnCorrect", "OnCorectBtClick")]
    [InlineData("OnBtnFail", "OnWrongBtClick")]
    [InlineData("ButtonsShow", "OnButtonsShow")]
    [InlineData("ShowFail", "OnButtonsShow")]
    [InlineData("ShowFailPopup", "OnButtonsShow")]
    [InlineData("ShowWinPopup", "OnButtonsShow")]
    [InlineData("Complete", "OnNextLevelClick")]
    public void The_catcher_turns_game_events_into_bus_messages(string gameEvent, string message)
    {
        using var runtime = new EngineRuntime();
        var sent = new List<string>();
        MainMessageBus.OnCorectBtClick.Receive += () => sent.Add("OnCorectBtClick");
        MainMessageBus.OnWrongBtClick.Receive += () => sent.Add("OnWrongBtClick");
        MainMessageBus.OnButtonsShow.Receive += () => sent.Add("OnButtonsShow");
        MainMessageBus.OnNextLevelClick.Receive += () => sent.Add("OnNextLevelClick");
        var catcher = new GameObject("Catcher").AddComponent<LevelEventCatcher>();

        catcher.OnGameEvent(gameEvent);

        Assert.Equal([message], sent);
    }

    [Theory]
    [InlineData("OnBtnCorrect", true)]
    [InlineData("OnBtnFail", false)]
    public void The_end_of_an_outcome_carries_whether_the_last_choice_was_correct(string choice, bool expected)
    {
        using var runtime = new EngineRuntime();
        // Starts as null so that a message that never arrives is not mistaken for a wrong choice.
        bool? carried = null;
        MainMessageBus.OnLevelEventEnd.Receive += correct => carried = correct;
        var catcher = new GameObject("Catcher").AddComponent<LevelEventCatcher>();

        // The order matters: the catcher remembers the choice from this call, and the end event,
        // which has no result of its own, passes it on.
        catcher.OnGameEvent(choice);
        catcher.OnGameEvent("OnLevelEventEnd");

        Assert.Equal(expected, carried);
    }
}
