using System.Numerics;

namespace Brannok.Engine.Rendering;

/// <summary>What a renderer needs to emit its commands: where it is, how opaque, and where they sort.</summary>
internal sealed class RenderContext
{
    private readonly List<DrawCommand> _output;
    private readonly Func<SortKey> _nextSort;
    private readonly bool _inWorld;

    public RenderContext(List<DrawCommand> output, Func<SortKey> nextSort, Matrix3x2 transform, Color tint, Renderer source, bool inWorld)
    {
        _output = output;
        _nextSort = nextSort;
        Transform = transform;
        Tint = tint;
        Source = source;
        _inWorld = inWorld;
    }

    /// <summary>Local units to reference pixels.</summary>
    public Matrix3x2 Transform { get; }

    /// <summary>The renderer's tint times the tint and alpha inherited from enclosing groups.</summary>
    public Color Tint { get; }

    public Renderer Source { get; }

    public void Add(DrawCommand command) => _output.Add(command with { Sort = _nextSort(), Transform = Transform, Source = Source, InWorld = _inWorld });

    /// <summary>A command drawn offset from the renderer (shadows).</summary>
    public void AddOffset(DrawCommand command, Vector2 offset) =>
        _output.Add(command with { Sort = _nextSort(), Transform = Matrix3x2.CreateTranslation(offset) * Transform, Source = Source, InWorld = _inWorld });
}
