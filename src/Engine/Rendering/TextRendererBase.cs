using System.Numerics;
using Brannok.Engine.Rendering.Text;

namespace Brannok.Engine.Rendering;

/// <summary>Text drawing shared by world text and UI text: style, wrapping, and a layout cached until something changes.</summary>
public abstract class TextRendererBase : Renderer
{
    private TextLayout? _layout;
    private (string, Font, float, float?, Vector2, HorizontalAlignment, VerticalAlignment) _layoutKey;

    public string Text { get; set; } = "";
    public Font Font { get; set; } = Font.Default;
    public float FontSize { get; set; } = 48f;
    public Color Color { get; set; } = Color.Black;
    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Center;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Breaks lines between words to fit the box's width.</summary>
    public bool WordWrap { get; set; } = true;

    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 3f;
    public Color? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0f, -4f);

    /// <summary>The box the text is laid out in, in local units.</summary>
    protected abstract Rect Box { get; }

    /// <summary>The current text laid out in the current box.</summary>
    public TextLayout Layout
    {
        get
        {
            var box = Box;
            var key = (Text ?? "", Font, FontSize, WordWrap ? box.Width : (float?)null, box.Size, HorizontalAlignment, VerticalAlignment);
            if (_layout is null || key != _layoutKey)
            {
                _layoutKey = key;
                _layout = TextLayout.Build(key.Item1, Font, FontSize, key.Item4, box.Size, HorizontalAlignment, VerticalAlignment);
            }
            return _layout;
        }
    }

    internal override void Emit(RenderContext context)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return;
        }

        var tint = context.Tint;
        context.Add(new TextCommand
        {
            Transform = default,
            Layout = Layout,
            Box = Box,
            Color = Color * tint,
            OutlineColor = OutlineColor * tint,
            OutlineWidth = OutlineWidth,
            ShadowColor = ShadowColor * tint,
            ShadowOffset = ShadowOffset,
        });
    }
}
