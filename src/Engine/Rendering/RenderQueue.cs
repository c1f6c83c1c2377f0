namespace Brannok.Engine.Rendering;

/// <summary>Everything one frame draws, back to front, with the colour behind it.</summary>
public sealed class RenderQueue
{
    public RenderQueue(Color background, IReadOnlyList<DrawCommand> commands)
    {
        Background = background;
        Commands = commands;
    }

    public static RenderQueue Empty { get; } = new(Color.Black, []);

    public Color Background { get; }
    public IReadOnlyList<DrawCommand> Commands { get; }
}
