/*
 * Lays out every phrase of each packed level, in each language, in the level's speech bubbles and
 * reports those that overflow. The theory data pairs all levels with all language codes. For each
 * pair the phrase keys come from the loaded level, and the texts from that language's strings
 * file.
 */
using Brannok.Core.Localisation;
using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Game.Level;
using Brannok.Game.Tests.Localisation;

namespace Brannok.Game.Tests.Level.Content;

public sealed class BubbleTextFitTests
{
    public static TheoryData<int, string> AllLevelsInEveryLanguage()
    {
        var cases = new TheoryData<int, string>();
        foreach (var level in PackedLevels.Levels)
        {
            foreach (var code in StringsLoader.Codes)
            {
                cases.Add(level, code);
            }
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(AllLevelsInEveryLanguage))]
    public void Every_phrase_of_a_level_has_a_text_in_the_language_that_fits_the_bubbles_it_can_be_shown_in(int level, string language)
    {
        using var player = new LevelPlayer(level);
        // FindObjectsOfType takes no runtime, so the player's must be the current one while the
        // level is searched.
        using var scope = player.Runtime.MakeCurrent();
        var file = StringsFiles.Read(language);
        var keys = EngineObject.FindObjectsOfType<LevelStrings>().SelectMany(s => s.Entries.Keys).ToList();
        // Missing keys are caught before the look-up, so they are reported as keys and not
        // measured as phrases.
        Assert.DoesNotContain(keys, key => !file.HasKey(key));
        var strings = keys.Select(key => file.GetValue(key)).ToList();
        var bubbles = EngineObject.FindObjectsOfType<PhraseController>(includeInactive: true)
            .Select(p => p.GetComponent<TextRenderer>()!)
            .ToList();

        // With either list empty the query below would have no pairs and the test would pass
        // without measuring anything.
        Assert.NotEmpty(bubbles);
        Assert.NotEmpty(strings);
        // A null width turns wrapping off, and 0.01 allows for rounding.
        var overflowing =
            from bubble in bubbles
            from phrase in strings
            let size = Brannok.Engine.Rendering.Text.TextLayout.Build(phrase, bubble.Font, bubble.FontSize, bubble.WordWrap ? bubble.BoxSize.X : null,
                bubble.BoxSize, bubble.HorizontalAlignment, bubble.VerticalAlignment).Size
            where size.X > bubble.BoxSize.X + 0.01f || size.Y > bubble.BoxSize.Y + 0.01f
            select $"{bubble.GameObject.Name} \"{phrase}\": {size} in {bubble.BoxSize}";
        Assert.Empty(overflowing);
    }
}
