/*
 * Plays each packed level on the virtual clock, with the OnEvent callback standing in for the
 * person playing. The callback only queues an answer through SendSoon; RunUntil broadcasts it a
 * few frames later, and what follows comes back through the same callback. Totals are then read
 * from the player's Events list. The two full playthroughs also need Problems to be empty, so a
 * warning or worse in the log fails them.
 */
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.Content;

public sealed class LevelPlaythroughTests
{
    public static TheoryData<int> AllLevels() => [.. PackedLevels.Levels];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Choosing_correctly_plays_every_stage_and_completes(int level)
    {
        using var player = new LevelPlayer(level);
        var stages = player.Find("LevelPayload")!.GetComponent<LevelPayload>()!.ChooseVariants.Count;
        player.OnEvent = name =>
        {
            if (name == "ButtonsShow")
            {
                player.SendSoon("OnBtnCorrect");
            }
        };

        // RunUntil gives up after 60 simulated seconds, 3600 frames; the event list in the message
        // then shows how far the level got.
        Assert.True(player.RunUntil(() => player.Events.Contains("ShowWinPopup")), string.Join(", ", player.Events));
        Assert.Equal(stages, player.Events.Count(e => e == "ButtonsShow"));
        // Two events a stage: with three stages, three "OnBtnCorrect" answers and three
        // "OnLevelEventEnd" make 6.
        Assert.Equal(stages * 2, player.Events.Count(e => e is "OnLevelEventEnd" or "OnBtnCorrect"));
        Assert.DoesNotContain("Complete", player.Events);
        Assert.DoesNotContain(player.Events, e => e is "ShowFail" or "ShowFailPopup");
        Assert.Empty(player.Problems);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_wrong_choice_fails_and_the_stage_replays_from_its_start(int level)
    {
        using var player = new LevelPlayer(level);
        var stages = player.Find("LevelPayload")!.GetComponent<LevelPayload>()!.ChooseVariants.Count;
        var shows = 0;
        player.OnEvent = name =>
        {
            switch (name)
            {
                case "ButtonsShow":
                    // First show of each stage: the wrong action; the replay: the correct one.
                    player.SendSoon(shows++ % 2 == 0 ? "OnBtnFail" : "OnBtnCorrect");
                    break;
                // Only "ShowFailPopup" is answered. A stage that raises "ShowFail" gets no answer
                // here and has to replay by itself.
                case "ShowFailPopup":
                    player.SendSoon("RestartStage");
                    break;
            }
        };

        Assert.True(player.RunUntil(() => player.Events.Contains("ShowWinPopup")), string.Join(", ", player.Events));
        Assert.Equal(stages * 2, player.Events.Count(e => e == "ButtonsShow"));
        Assert.Equal(stages, player.Events.Count(e => e is "ShowFail" or "ShowFailPopup"));
        Assert.Empty(player.Problems);
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_replayed_stage_starts_from_the_same_pose(int level)
    {
        using var player = new LevelPlayer(level);
        var hero = player.Find("Level")!.Transform.Find("Character")!;
        var poses = new List<System.Numerics.Vector2>();
        var first = true;
        player.OnEvent = name =>
        {
            if (name == "ButtonsShow")
            {
                // Read inside the handler, before an answer is queued, so both poses are taken at
                // the same point of the stage.
                poses.Add(hero.LocalPosition);
                player.SendSoon(first ? "OnBtnFail" : "OnBtnCorrect");
                first = false;
            }
            else if (name is "ShowFailPopup" or "ShowFail")
            {
                if (name == "ShowFailPopup")
                {
                    player.SendSoon("RestartStage");
                }
            }
        };

        Assert.True(player.RunUntil(() => poses.Count >= 2));
        // This steps the runtime without the player's queue, so the answer queued at the second
        // show is not broadcast before the poses are compared.
        player.Runtime.RunFrame();
        Assert.Equal(poses[0], poses[1]);
    }
}
