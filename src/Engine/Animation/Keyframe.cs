using System.Numerics;

namespace Brannok.Engine.Animation;

/// <summary>A key of a numeric track: up to four channels (x, y / r, g, b, a), reached with <paramref name="Ease"/>.</summary>
public readonly record struct Keyframe(float Time, Vector4 Value, KeyEase Ease = KeyEase.Linear);

/// <summary>A key of a stepped track (active flag, sprite label).</summary>
public readonly record struct DiscreteKey(float Time, string Value);
