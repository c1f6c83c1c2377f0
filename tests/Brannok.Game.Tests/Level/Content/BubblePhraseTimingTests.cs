using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.Content;

/// <summary>
/// A bubble hears its "ChangeDialog" only while it is shown, so a clip must raise the phrase in the very
/// frame the bubble appears: raised later, the bubble first shows its previous (or an empty) text;
/// raised while it is hidden, the phrase is lost.
/// </summary>
public sealed class BubblePhraseTimingTests
{
    public enum Route
    {
        /// <summary>Every stage chosen correctly.</summary>
        Correct,

        /// <summary>Every stage failed once, then won by the advert action where it has one.</summary>
        WrongThenAdvert,
    }

    public static TheoryData<int, Route> LevelsAndRoutes()
    {
        var data = new TheoryData<int, Route>();
        foreach (var level in PackedLevels.Levels)
        {
            data.Add(level, Route.Correct);
            data.Add(level, Route.WrongThenAdvert);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndRoutes))]
    public void Every_bubble_shows_its_phrase_from_the_frame_it_appears(int level, Route route)
    {
        using var player = new LevelPlayer(level);
        var strings = StringsOf(player);
        var bubbles = BubblesOf(player);
        var variants = player.Find("LevelPayload")!.GetComponent<LevelPayload>()!.ChooseVariants;
        var shown = bubbles.ToDictionary(b => b.Id, _ => new List<string?>());
        var phrases = new List<(int Frame, int Bubble, string Event)>();
        var buttonShows = 0;
        var observed = 0;
        player.OnEvent = name =>
        {
            switch (name)
            {
                case "ButtonsShow":
                    player.SendSoon(Choice(route, buttonShows++, variants));
                    break;
                case "ShowFailPopup":
                    player.SendSoon("RestartStage");
                    break;
                case var _ when name.Contains("ChangeDialog", StringComparison.Ordinal):
                    // Raised during the frame whose result the next observation records.
                    phrases.Add((observed, EventNumbers.Extract(name)[2], name));
                    break;
            }
        };

        // The stop condition is asked before every frame: it records what each bubble draws meanwhile.
        var won = player.RunUntil(() =>
        {
            foreach (var bubble in bubbles)
            {
                shown[bubble.Id].Add(bubble.Renderer.GameObject.ActiveInHierarchy ? bubble.Renderer.Text : null);
            }

            observed++;
            return player.Events.Contains("ShowWinPopup");
        });

        Assert.True(won, string.Join(", ", player.Events));
        Assert.NotEmpty(phrases);
        var faults = new List<string>();
        for (var i = 0; i < phrases.Count; i++)
        {
            var (frame, bubble, phraseEvent) = phrases[i];
            var frames = shown[bubble];
            if (frames[frame] == null)
            {
                faults.Add($"{phraseEvent} is raised while bubble {bubble} is hidden");
                continue;
            }

            var appeared = frame;
            while (appeared > 0 && frames[appeared - 1] != null)
            {
                appeared--;
            }

            // A later phrase of the same appearance changes a bubble already read: only the first can come late.
            if (phrases.Take(i).Any(p => p.Bubble == bubble && p.Frame >= appeared))
            {
                continue;
            }

            var phrase = PhraseOf(phraseEvent, strings);
            var stale = Enumerable.Range(appeared, frame - appeared + 1).Count(f => frames[f] != phrase);
            if (stale > 0)
            {
                faults.Add($"{phraseEvent}: bubble {bubble} showed \"{frames[appeared]}\" for {stale} frame(s) instead of \"{phrase}\"");
            }
        }

        Assert.True(faults.Count == 0, $"level {level}, {route}:\n" + string.Join("\n", faults));
    }

    private static string Choice(Route route, int buttonShow, List<LevelChooseVariants> variants) => route switch
    {
        Route.Correct => "OnBtnCorrect",
        _ when buttonShow % 2 == 0 => "OnBtnFail",
        _ => variants[buttonShow / 2].adVariant != null ? "OnBtnAdVariant" : "OnBtnCorrect",
    };

    private static string PhraseOf(string phraseEvent, Dictionary<string, string> strings)
    {
        var numbers = EventNumbers.Extract(phraseEvent);
        var key = $"CHARACTER_PHRASE_{numbers[0]}_{numbers[1]}";
        return strings.GetValueOrDefault(key, key);
    }

    private static Dictionary<string, string> StringsOf(LevelPlayer player)
    {
        using var scope = player.Runtime.MakeCurrent();
        return EngineObject.FindObjectsOfType<LevelStrings>()
            .SelectMany(s => s.Entries)
            .ToDictionary(e => e.Key, e => e.Value, StringComparer.Ordinal);
    }

    private static List<(int Id, TextRenderer Renderer)> BubblesOf(LevelPlayer player)
    {
        using var scope = player.Runtime.MakeCurrent();
        return EngineObject.FindObjectsOfType<PhraseController>(includeInactive: true)
            .Select(p => (p._id, p.GetComponent<TextRenderer>()!))
            .ToList();
    }
}
