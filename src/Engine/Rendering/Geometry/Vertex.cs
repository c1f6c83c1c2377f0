using System.Numerics;

namespace Brannok.Engine.Rendering.Geometry;

/// <summary>A coloured vertex in window pixels.</summary>
public readonly record struct Vertex(Vector2 Position, Color Color);
