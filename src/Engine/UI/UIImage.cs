using Brannok.Engine.Rendering;

namespace Brannok.Engine.UI;

/// <summary>
/// A UI element's picture filling its rect: a PNG image when <see cref="Image"/> is set, otherwise a
/// (rounded) rectangle of <see cref="Color"/>, optionally with a vertical gradient, outline and soft shadow.
/// </summary>
public sealed class UIImage : Renderer, IRaycastTarget
{
    public ImageSource? Image { get; set; }

    /// <summary>Fill colour of the rectangle, or the multiplier of the image's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Bottom colour of a vertical gradient (rectangles only).</summary>
    public Color? ColorBottom { get; set; }

    public float CornerRadius { get; set; }
    public Color? OutlineColor { get; set; }
    public float OutlineWidth { get; set; }
    public Shadow? Shadow { get; set; }

    /// <summary>Keeps the image's proportions, fitted inside the rect.</summary>
    public bool PreserveAspect { get; set; } = true;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void Emit(RenderContext context)
    {
        var rect = RectTransform.Rect;
        var tint = context.Tint;
        var shape = new RectangleShape(rect, CornerRadius);
        if (Shadow is { } shadow)
        {
            context.AddOffset(new ShapeCommand { Transform = default, Shape = Image is null ? shape : new RectangleShape(Fit(rect), CornerRadius), Fill = shadow.Color * tint, Softness = shadow.Softness }, shadow.Offset);
        }

        if (Image is not null)
        {
            context.Add(new ImageCommand { Transform = default, Image = Image, Rect = Fit(rect), Tint = Color * tint });
            return;
        }
        context.Add(new ShapeCommand
        {
            Transform = default,
            Shape = shape,
            Fill = Color * tint,
            FillBottom = ColorBottom * tint,
            Outline = OutlineColor * tint,
            OutlineWidth = OutlineWidth,
        });
    }

    private Rect Fit(Rect rect)
    {
        if (!PreserveAspect || Image is null)
        {
            return rect;
        }

        var scale = MathF.Min(rect.Width / Image.Width, rect.Height / Image.Height);
        var (w, h) = (Image.Width * scale, Image.Height * scale);
        return new Rect(rect.Center.X - w / 2f, rect.Center.Y - h / 2f, w, h);
    }
}
