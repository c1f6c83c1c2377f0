/*
 * Checks how text is split into lines and placed in a box, using the default font's real metrics.
 * The Layout helper fixes the font size at 40 and the tests vary wrapping, alignment or line
 * breaks. Expected positions are derived from measured widths and line heights instead of fixed
 * numbers, so they hold if the font changes. X and baselines are measured from the box's top left,
 * with y growing downwards.
 */
using System.Numerics;
using Brannok.Engine.Rendering.Text;

namespace Brannok.Engine.Tests.Rendering;

public class TextLayoutTests
{
    private static readonly Font Font = Font.Default;

    /// <summary>
    /// A null wrap turns off breaking by width, so only newlines split the text; the box size
    /// matters just for alignment.
    /// </summary>
    private static TextLayout Layout(string text, float? wrap, HorizontalAlignment h = HorizontalAlignment.Left,
        VerticalAlignment v = VerticalAlignment.Top, float boxWidth = 400f, float boxHeight = 400f) =>
        TextLayout.Build(text, Font, 40f, wrap, new Vector2(boxWidth, boxHeight), h, v);

    [Fact]
    public void Shipped_font_covers_latin_and_cyrillic()
    {
        foreach (var c in "AZaz09Уровеньпройдёнжщъ€№—")
        {
            Assert.True(Font.Metrics.HasGlyph(c), $"missing '{c}'");
        }
    }

    [Fact]
    public void Words_wrap_to_the_width_and_no_line_exceeds_it()
    {
        var layout = Layout("Уровень 12 пройден, отличная работа, Brannok!", wrap: 300f);
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, line => Assert.True(line.Width <= 300f, $"\"{line.Text}\" is {line.Width} wide"));
        // Joining with single spaces restores the text, so the space at each break is dropped and
        // nothing else is.
        Assert.Equal("Уровень 12 пройден, отличная работа, Brannok!", string.Join(" ", layout.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void A_word_wider_than_the_box_is_broken_between_characters()
    {
        var layout = Layout("Supercalifragilisticexpialidocious", wrap: 150f);
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, line => Assert.True(line.Width <= 150f));
        // Joined without a separator, since a break inside a word must neither lose a character
        // nor add a hyphen.
        Assert.Equal("Supercalifragilisticexpialidocious", string.Concat(layout.Lines.Select(l => l.Text)));
    }

    [Fact]
    public void Newlines_start_new_lines_one_line_height_apart()
    {
        var layout = Layout("one\r\ntwo\n\nfour", wrap: null);
        // "\r\n" counts as one break, while "\n\n" leaves an empty line that still takes up a full
        // line height, hence 4 * height below.
        Assert.Equal(["one", "two", "", "four"], layout.Lines.Select(l => l.Text));
        var height = Font.Metrics.LineHeight(40f);
        Assert.Equal(height, layout.Lines[1].Baseline - layout.Lines[0].Baseline, 3);
        Assert.Equal(4 * height, layout.Size.Y, 3);
    }

    [Theory]
    [InlineData(HorizontalAlignment.Left, 0f)]
    [InlineData(HorizontalAlignment.Center, 0.5f)]
    [InlineData(HorizontalAlignment.Right, 1f)]
    public void Lines_are_aligned_horizontally_in_the_box(HorizontalAlignment alignment, float share)
    {
        var line = Layout("Hi", wrap: null, h: alignment).Lines[0];
        // The free width is shared out: if the line were 40 wide, the remaining 360 would put it
        // at 0, 180 or 360.
        Assert.Equal((400f - line.Width) * share, line.X, 3);
    }

    [Theory]
    [InlineData(VerticalAlignment.Top, 0f)]
    [InlineData(VerticalAlignment.Middle, 0.5f)]
    [InlineData(VerticalAlignment.Bottom, 1f)]
    public void Text_is_aligned_vertically_in_the_box(VerticalAlignment alignment, float share)
    {
        var layout = Layout("a\nb", wrap: null, v: alignment);
        // A baseline lies one ascent below the top of its line, so subtracting the ascent gives
        // the top of the whole block.
        var top = layout.Lines[0].Baseline - Font.Metrics.Ascent(40f);
        Assert.Equal((400f - layout.Size.Y) * share, top, 3);
    }

    [Fact]
    public void Width_scales_with_font_size()
    {
        var small = Font.Metrics.MeasureWidth("Brannok", 20f);
        // Widths must scale linearly, with no rounding per size; the check below keeps a width of
        // zero from passing.
        Assert.Equal(small * 3f, Font.Metrics.MeasureWidth("Brannok", 60f), 3);
        Assert.True(small > 0f);
    }

    [Fact]
    public void A_file_that_is_not_a_font_is_refused_clearly() =>
        Assert.Throws<InvalidDataException>(() => FontMetrics.Parse(new byte[64]));
}
