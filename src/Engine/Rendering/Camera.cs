using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>
/// Orthographic 2D camera: world units (y up) centred on its position, <see cref="OrthographicSize"/>
/// units from the centre to the top of the portrait frame. The first active camera draws the world.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = Color.FromHex("#BFE3FF");

    /// <summary>Reference pixels per world unit.</summary>
    public float PixelsPerUnit => Viewport.ReferenceHeight / 2f / OrthographicSize;

    public Matrix3x2 WorldToReference => WorldToReferenceAt(Transform.Position, PixelsPerUnit);

    /// <summary>Where world space lands when no camera is active: the origin at the frame's centre, 5 units up.</summary>
    internal static Matrix3x2 DefaultWorldToReference => WorldToReferenceAt(Vector2.Zero, Viewport.ReferenceHeight / 10f);

    private static Matrix3x2 WorldToReferenceAt(Vector2 position, float pixelsPerUnit) =>
        Matrix3x2.CreateTranslation(-position)
        * Matrix3x2.CreateScale(pixelsPerUnit)
        * Matrix3x2.CreateTranslation(Viewport.ReferenceWidth / 2f, Viewport.ReferenceHeight / 2f);
}
