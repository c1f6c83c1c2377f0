using System.Numerics;

namespace Brannok.Engine.Animation;

/// <summary>
/// One animated property of one object, addressed by its path below the animator's object ("" for the
/// object itself). Numeric properties use <see cref="Keys"/>, stepped ones (active, label) <see cref="Steps"/>.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, IReadOnlyList<Keyframe> keys)
    {
        Path = path ?? "";
        Property = property;
        Keys = TimeOrder.Sorted(keys, k => k.Time);
        Steps = [];
        if (IsDiscrete(property))
        {
            throw new ArgumentException($"{property} is a stepped property; give it stepped keys.", nameof(property));
        }
    }

    public AnimationTrack(string path, AnimatedProperty property, IReadOnlyList<DiscreteKey> steps)
    {
        Path = path ?? "";
        Property = property;
        Keys = [];
        Steps = TimeOrder.Sorted(steps, k => k.Time);
        if (!IsDiscrete(property))
        {
            throw new ArgumentException($"{property} is a numeric property; give it numeric keys.", nameof(property));
        }
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<Keyframe> Keys { get; }

    public IReadOnlyList<DiscreteKey> Steps { get; }

    public float EndTime => Keys.Count > 0 ? Keys[^1].Time : Steps.Count > 0 ? Steps[^1].Time : 0f;

    public static bool IsDiscrete(AnimatedProperty property) => property is AnimatedProperty.Active or AnimatedProperty.Label;

    /// <summary>The numeric value at a time: held before the first and after the last key.</summary>
    public Vector4 Sample(float time)
    {
        var keys = Keys;
        if (keys.Count == 0)
        {
            return Vector4.Zero;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time < next.Time)
            {
                var previous = keys[i - 1];
                var span = next.Time - previous.Time;
                var t = span <= 0f ? 1f : (time - previous.Time) / span;
                return Vector4.Lerp(previous.Value, next.Value, KeyEasing.Apply(next.Ease, t));
            }
        }

        return keys[^1].Value;
    }

    /// <summary>The stepped value at a time: the last key at or before it, or null before the first key.</summary>
    public string? SampleStep(float time)
    {
        string? value = null;
        foreach (var step in Steps)
        {
            if (step.Time > time)
            {
                break;
            }

            value = step.Value;
        }

        return value;
    }
}
