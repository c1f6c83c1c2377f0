using System.Numerics;
using System.Text;

namespace Brannok.Engine.Rendering.Text;

/// <summary>One laid-out line: its text and where its baseline starts, relative to the box's top-left corner (y down).</summary>
public readonly record struct TextLine(string Text, float X, float Baseline, float Width);

/// <summary>Text broken into lines (explicit newlines, word wrap) and aligned in a box.</summary>
public sealed class TextLayout
{
    private TextLayout(Font font, float fontSize, IReadOnlyList<TextLine> lines, Vector2 size)
    {
        Font = font;
        FontSize = fontSize;
        Lines = lines;
        Size = size;
    }

    public Font Font { get; }
    public float FontSize { get; }
    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; }

    /// <param name="wrapWidth">Lines are broken between words to fit; a word wider than this is broken between characters. Null: no wrapping.</param>
    /// <param name="box">Size of the box the text is aligned in; lines are placed from its top-left corner.</param>
    public static TextLayout Build(string text, Font font, float fontSize, float? wrapWidth, Vector2 box,
        HorizontalAlignment horizontal, VerticalAlignment vertical)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(font);
        var metrics = font.Metrics;
        var lineTexts = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            lineTexts.AddRange(wrapWidth is { } width and > 0f ? Wrap(paragraph, metrics, fontSize, width) : [paragraph]);
        }

        var lineHeight = metrics.LineHeight(fontSize);
        var totalHeight = lineTexts.Count * lineHeight;
        var top = vertical switch
        {
            VerticalAlignment.Top => 0f,
            VerticalAlignment.Middle => (box.Y - totalHeight) / 2f,
            _ => box.Y - totalHeight,
        };
        var ascent = metrics.Ascent(fontSize);
        var lines = new List<TextLine>(lineTexts.Count);
        var widest = 0f;
        for (var i = 0; i < lineTexts.Count; i++)
        {
            var lineWidth = metrics.MeasureWidth(lineTexts[i], fontSize);
            widest = MathF.Max(widest, lineWidth);
            var x = horizontal switch
            {
                HorizontalAlignment.Left => 0f,
                HorizontalAlignment.Center => (box.X - lineWidth) / 2f,
                _ => box.X - lineWidth,
            };
            lines.Add(new TextLine(lineTexts[i], x, top + i * lineHeight + ascent, lineWidth));
        }
        return new TextLayout(font, fontSize, lines, new Vector2(widest, totalHeight));
    }

    private static IEnumerable<string> Wrap(string paragraph, FontMetrics metrics, float fontSize, float width)
    {
        var line = new StringBuilder();
        var lineWidth = 0f;
        var spaceWidth = metrics.Advance(' ', fontSize);
        foreach (var word in paragraph.Split(' '))
        {
            var wordWidth = metrics.MeasureWidth(word, fontSize);
            if (line.Length > 0 && lineWidth + spaceWidth + wordWidth > width)
            {
                yield return line.ToString();
                line.Clear();
                lineWidth = 0f;
            }
            if (line.Length > 0)
            {
                line.Append(' ');
                lineWidth += spaceWidth;
            }
            if (wordWidth <= width || line.Length > 0)
            {
                line.Append(word);
                lineWidth += wordWidth;
                continue;
            }
            // A word wider than the box on its own line: break it between characters.
            foreach (var rune in word.EnumerateRunes())
            {
                var advance = metrics.Advance(rune.Value, fontSize);
                if (line.Length > 0 && lineWidth + advance > width)
                {
                    yield return line.ToString();
                    line.Clear();
                    lineWidth = 0f;
                }
                line.Append(rune.ToString());
                lineWidth += advance;
            }
        }
        yield return line.ToString();
    }
}
