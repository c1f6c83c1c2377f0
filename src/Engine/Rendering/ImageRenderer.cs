using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>Draws a PNG image of <see cref="Size"/> local units placed by its <see cref="Pivot"/>.</summary>
public sealed class ImageRenderer : Renderer
{
    public ImageSource? Image { get; set; }

    /// <summary>Size in local units; null uses the image's pixel size.</summary>
    public Vector2? Size { get; set; }

    public Vector2 Pivot { get; set; } = new(0.5f);

    internal override void Emit(RenderContext context)
    {
        if (Image is null)
        {
            return;
        }

        var size = Size ?? new Vector2(Image.Width, Image.Height);
        context.Add(new ImageCommand { Transform = default, Image = Image, Rect = Rect.AroundPivot(size, Pivot), Tint = context.Tint });
    }
}
