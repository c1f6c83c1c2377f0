using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Game.Level;

namespace Brannok.Game.Tests.Level.Content;

public sealed class BubbleTextFitTests
{
    public static TheoryData<int> AllLevels() => [.. PackedLevels.Levels];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_phrase_of_a_level_fits_the_bubbles_it_can_be_shown_in(int level)
    {
        using var player = new LevelPlayer(level);
        using var scope = player.Runtime.MakeCurrent();
        var strings = EngineObject.FindObjectsOfType<LevelStrings>().SelectMany(s => s.Entries.Values).ToList();
        var bubbles = EngineObject.FindObjectsOfType<PhraseController>(includeInactive: true)
            .Select(p => p.GetComponent<TextRenderer>()!)
            .ToList();

        Assert.NotEmpty(bubbles);
        Assert.NotEmpty(strings);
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
