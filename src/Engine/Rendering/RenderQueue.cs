using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>Everything one frame draws, back to front, with the colour behind it and the camera it saw the world through.</summary>
public sealed class RenderQueue
{
    public RenderQueue(Color background, IReadOnlyList<DrawCommand> commands, Matrix3x2? worldToReference = null)
    {
        Background = background;
        Commands = commands;
        WorldToReference = worldToReference ?? Camera.DefaultWorldToReference;
    }

    public static RenderQueue Empty { get; } = new(Color.Black, []);

    public Color Background { get; }
    public IReadOnlyList<DrawCommand> Commands { get; }

    /// <summary>World units to reference pixels: the transform the commands <see cref="DrawCommand.InWorld"/> went through.</summary>
    public Matrix3x2 WorldToReference { get; }
}
