using System.Numerics;
using Brannok.Engine;

namespace Brannok.Game.Presentation;

/// <summary>
/// A constant spin about the vertical axis at 100 degrees a second. In the flat world a turn about
/// the y axis shows as the object's width swinging with the cosine of the angle (a spinning coin);
/// the z angle is the ordinary rotation in the plane.
/// </summary>
public sealed class Rotate : Component
{
    private const float DegreesPerSecond = 100f;

    private Vector2 _restScale = Vector2.One;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 angle { get; set; }

    protected override void Start()
    {
        _restScale = Transform.LocalScale;
        angle = angle with { Z = Transform.LocalRotation };
    }

    protected override void Update()
    {
        angle = angle with { Y = (angle.Y + (DegreesPerSecond * Engine.Time.DeltaTime)) % 360f };
        Apply();
    }

    private void Apply()
    {
        var turnY = MathF.Cos(angle.Y * MathF.PI / 180f);
        var turnX = MathF.Cos(angle.X * MathF.PI / 180f);
        Transform.LocalScale = new Vector2(_restScale.X * turnY, _restScale.Y * turnX);
        Transform.LocalRotation = angle.Z;
    }
}
