using System.Numerics;
using Brannok.Engine;
using Brannok.LevelContract;

namespace Brannok.Game.Presentation;

/// <summary>
/// The level camera's follow behaviour: at each fixed step it closes a quarter of the way towards a point
/// ahead of it, which lies further ahead the further the target is, so it starts briskly and settles
/// softly. The world is 2D: positions are x–y, the camera's depth never changes.
/// </summary>
public sealed class FollowCamera : Component
{
    private const float SpeedPerUnit = 10f;
    private const float StepShare = 0.25f;

    /// <summary>
    /// Below this gap the camera stands on the target: the geometric approach would otherwise shrink the gap
    /// into denormal floats, whose length rounds to 0 and whose direction is then not a number.
    /// </summary>
    private const float NegligibleGap = 1e-4f;

    /// <summary>The followed object, or none.</summary>
    public Transform? target { get; set; }

    /// <summary>Added to the point the camera heads for.</summary>
    public Vector2 offset { get; set; }

    /// <summary>The point the camera is heading for.</summary>
    public Vector2 targetPos { get; set; }

    /// <summary>The current following speed, units per second.</summary>
    public float interpVelocity { get; set; }

    /// <summary>Editor data kept with the camera; the behaviour does not use it.</summary>
    public float minDistance { get; set; }

    /// <summary>Editor data kept with the camera; the behaviour does not use it.</summary>
    public float followDistance { get; set; }

    protected override void Start() => targetPos = Transform.Position;

    protected override void FixedUpdate()
    {
        if (target == null || target.GameObject.IsDestroyed)
        {
            return;
        }

        var position = Transform.Position;
        var toTarget = target.Position - position;
        if (toTarget.LengthSquared() < NegligibleGap * NegligibleGap)
        {
            interpVelocity = 0f;
            targetPos = target.Position;
            Transform.Position = Vector2.Lerp(target.Position, target.Position + offset, StepShare);
            return;
        }

        interpVelocity = toTarget.Length() * SpeedPerUnit;
        var direction = toTarget / toTarget.Length();
        targetPos = position + (direction * interpVelocity * Engine.Time.DeltaTime);
        Transform.Position = Vector2.Lerp(position, targetPos + offset, StepShare);
    }

    /// <summary>"Leave" stops following, "Follow" resumes it, "GOTO reset" recentres the camera and resumes it.</summary>
    public void OnGameEvent(string eventName)
    {
        switch (eventName)
        {
            case LevelEvents.CAMERA_LEAVE:
                Enabled = false;
                break;
            case LevelEvents.CAMERA_FOLLOW:
                Enabled = true;
                break;
            case LevelEvents.GOTO_RESET:
                Transform.Position = Vector2.Zero;
                Enabled = true;
                break;
        }
    }
}
