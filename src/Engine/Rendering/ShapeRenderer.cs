namespace Brannok.Engine.Rendering;

/// <summary>Draws a vector shape in local units: filled (optionally with a vertical gradient), outlined, with a shadow.</summary>
public sealed class ShapeRenderer : Renderer
{
    public Shape? Shape { get; set; }
    public Color? Fill { get; set; } = Color.White;

    /// <summary>Bottom colour of a vertical gradient from <see cref="Fill"/>; null for a flat fill.</summary>
    public Color? FillBottom { get; set; }

    /// <summary>Colour of the outline, or of the line for a <see cref="PathShape"/>.</summary>
    public Color? Outline { get; set; }

    public float OutlineWidth { get; set; }
    public Shadow? Shadow { get; set; }

    internal override void Emit(RenderContext context)
    {
        if (Shape is null)
        {
            return;
        }

        var tint = context.Tint;
        if (Shadow is { } shadow && Shape is not PathShape)
        {
            context.AddOffset(new ShapeCommand { Transform = default, Shape = Shape, Fill = shadow.Color * tint, Softness = shadow.Softness }, shadow.Offset);
        }

        var isPath = Shape is PathShape;
        context.Add(new ShapeCommand
        {
            Transform = default,
            Shape = Shape,
            Fill = isPath ? null : Fill * tint,
            FillBottom = isPath ? null : FillBottom * tint,
            Outline = (isPath ? Outline ?? Fill : Outline) * tint,
            OutlineWidth = OutlineWidth,
        });
    }
}
