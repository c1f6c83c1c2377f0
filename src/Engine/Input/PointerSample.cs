using System.Numerics;

namespace Brannok.Engine.Input;

/// <summary>
/// What the pointer did during one frame, in reference coordinates: whether it is held, and whether it
/// went down or up during the frame (both can happen in one frame for a quick tap).
/// </summary>
public readonly record struct PointerSample(Vector2 Position, bool Held, bool WentDown, bool WentUp);
