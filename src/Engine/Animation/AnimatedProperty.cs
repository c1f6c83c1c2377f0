namespace Brannok.Engine.Animation;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y).</summary>
    Position,
    PositionX,
    PositionY,

    /// <summary>Local rotation in degrees.</summary>
    Rotation,

    /// <summary>Local scale (x, y).</summary>
    Scale,

    /// <summary>Opacity of the object and what it draws (0..1).</summary>
    Alpha,

    /// <summary>Tint colour (r, g, b, a) of what the object draws.</summary>
    Tint,

    /// <summary>Whether the object is active (stepped).</summary>
    Active,

    /// <summary>The label of the object's <see cref="SpriteResolver"/> (stepped).</summary>
    Label,
}
