using System.Numerics;

namespace Brannok.DevTools;

/// <summary>
/// Counts circles drawn with the pointer held down: the stroke's direction is followed step by step and
/// every full turn (360 degrees, in one sense) counts as one circle. Short jitter steps are ignored; a
/// release starts over.
/// </summary>
public sealed class CircleGesture
{
    /// <summary>Steps shorter than this (reference pixels) are merged with the next, so jitter does not turn.</summary>
    public const float MinStep = 12f;

    /// <summary>Slack per circle: a drawn loop measures a little under a full turn between its first and last step.</summary>
    private const float TurnSlack = MathF.PI / 6f;

    private Vector2 _anchor;
    private Vector2? _direction;
    private float _turned;
    private bool _tracking;

    /// <summary>Full circles in the current stroke.</summary>
    public int Circles { get; private set; }

    public void Press(Vector2 position)
    {
        _tracking = true;
        _anchor = position;
        _direction = null;
        _turned = 0f;
        Circles = 0;
    }

    /// <summary>Follows the held pointer; returns true when this move completed another circle.</summary>
    public bool Move(Vector2 position)
    {
        if (!_tracking)
        {
            return false;
        }

        var step = position - _anchor;
        if (step.Length() < MinStep)
        {
            return false;
        }

        _anchor = position;
        var direction = Vector2.Normalize(step);
        if (_direction is { } previous)
        {
            var cross = (previous.X * direction.Y) - (previous.Y * direction.X);
            var dot = Vector2.Dot(previous, direction);
            _turned += MathF.Atan2(cross, dot);
        }

        _direction = direction;
        var circles = (int)((MathF.Abs(_turned) + TurnSlack) / MathF.Tau);
        if (circles <= Circles)
        {
            return false;
        }

        Circles = circles;
        return true;
    }

    public void Release() => _tracking = false;
}
