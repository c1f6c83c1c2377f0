using System.Numerics;
using Brannok.Engine.Rendering;
using Brannok.LevelPacker;

namespace Brannok.Game.Tests.Level.Content;

public sealed class IconPainterTests
{
    /// <summary>A world unit in reference pixels, as the camera shows the icon's square from -1 to 1.</summary>
    private const float Unit = Viewport.ReferenceHeight / 10f;

    /// <summary>
    /// An icon's shape, outlined or not, covers its own area of the picture and lies where it is: each of its
    /// triangles is painted from its own three corners (a corner taken from another triangle scatters slivers).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disc_is_painted_as_a_disc_where_it_lies(bool outlined)
    {
        var disc = new ShapeCommand
        {
            Transform = Matrix3x2.CreateScale(Unit) * Matrix3x2.CreateTranslation(Viewport.ReferenceWidth / 2f, Viewport.ReferenceHeight / 2f),
            Shape = EllipseShape.Circle(new Vector2(0.25f, 0f), 0.5f),
            Fill = Color.FromHex("#E5533D"),
            Outline = outlined ? Color.FromHex("#2B2533") : null,
            OutlineWidth = 0.05f,
        };

        var rgba = IconPainter.Rasterize(new RenderQueue(Color.White, [disc]));

        var (coverage, inside, outside) = (0f, 0f, 0f);
        var radius = 0.5f * IconPainter.Size / 2f + (outlined ? 0.025f * IconPainter.Size / 2f : 0f);
        var centre = new Vector2(IconPainter.Size / 2f + 0.25f * IconPainter.Size / 2f, IconPainter.Size / 2f);
        for (var y = 0; y < IconPainter.Size; y++)
        {
            for (var x = 0; x < IconPainter.Size; x++)
            {
                var alpha = rgba[(y * IconPainter.Size + x) * 4 + 3] / 255f;
                coverage += alpha;
                var distance = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                inside += distance < radius - 3f && alpha < 1f ? 1f : 0f;
                outside += distance > radius + 2f && alpha > 0f ? 1f : 0f;
            }
        }
        Assert.Equal(MathF.PI * radius * radius, coverage, MathF.PI * radius * radius * 0.02f);
        Assert.Equal((0f, 0f), (inside, outside));
    }
}
