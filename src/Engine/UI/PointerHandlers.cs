using System.Numerics;

namespace Brannok.Engine.UI;

/// <summary>A pointer event delivered to UI components; positions in reference pixels.</summary>
public sealed record PointerEvent(Vector2 Position, Vector2 PressPosition);

/// <summary>Marks a component that takes pointer events; the nearest one above the hit graphic receives them.</summary>
public interface IPointerHandler;

public interface IPointerDownHandler : IPointerHandler
{
    void OnPointerDown(PointerEvent pointer);
}

/// <summary>Receives the release of a press that started on it, wherever the pointer is then.</summary>
public interface IPointerUpHandler : IPointerHandler
{
    void OnPointerUp(PointerEvent pointer);
}

/// <summary>Receives a release over the same handler the press started on.</summary>
public interface IPointerClickHandler : IPointerHandler
{
    void OnPointerClick(PointerEvent pointer);
}
