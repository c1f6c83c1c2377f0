using System.Numerics;
using Brannok.Engine;

namespace Brannok.Game.Flow;

/// <summary>
/// Brannok at home is never quite still: he breathes, blinks, looks about the room and every few seconds
/// waves at the player. Works on the rig's bones by name, whatever skin he wears; parts it cannot find stay still.
/// </summary>
public sealed class LobbyHeroIdle : Component
{
    public const float BreathSeconds = 3.2f;
    public const float LookSeconds = 7f;
    public const float BlinkEvery = 3.4f;
    public const float WaveEvery = 6f;
    public const float WaveSeconds = 1.8f;

    /// <summary>How far the front arm turns up to wave, in degrees.</summary>
    public const float WaveLift = 150f;

    private Part? _torso;
    private Part? _head;
    private Part? _frontArm;
    private Part? _eyes;
    private float _startTime;

    protected override void Start()
    {
        _torso = Part.Find(Transform, "bone_2");
        _head = Part.Find(Transform, "bone_3");
        _frontArm = Part.Find(Transform, "bone_7");
        _eyes = Part.Find(Transform, "Eyes");
        _startTime = Runtime.Time.UnscaledTime;
    }

    protected override void Update()
    {
        var t = Runtime.Time.UnscaledTime - _startTime;
        var breath = MathF.Sin(MathF.Tau * t / BreathSeconds);
        _torso?.Set(scale: new Vector2(1f + (0.012f * breath), 1f + (0.025f * breath)));

        // Looking about: a slow turn one way, a pause, the other way.
        _head?.Set(rotation: 7f * MathF.Sin(MathF.Tau * t / LookSeconds) * MathF.Abs(MathF.Sin(MathF.Tau * t / LookSeconds)));

        var blink = t % BlinkEvery;
        _eyes?.Set(scale: new Vector2(1f, blink < 0.12f ? 0.1f : 1f));

        _frontArm?.Set(rotation: WaveAngle(t));
    }

    /// <summary>The front arm's turn at <paramref name="t"/> seconds: raised and swinging at the end of every <see cref="WaveEvery"/>.</summary>
    public static float WaveAngle(float t)
    {
        var into = (t % WaveEvery) - (WaveEvery - WaveSeconds);
        if (into <= 0f)
        {
            return 0f;
        }

        var u = into / WaveSeconds;
        var lift = MathF.Min(1f, MathF.Min(u, 1f - u) * 5f);
        var swing = 18f * MathF.Sin(u * MathF.Tau * 3f);
        return lift * (WaveLift + swing);
    }

    /// <summary>A bone and its pose at rest; the idle moves it relative to that pose.</summary>
    private sealed class Part(Transform transform)
    {
        private readonly float _restRotation = transform.LocalRotation;
        private readonly Vector2 _restScale = transform.LocalScale;

        public static Part? Find(Transform root, string name)
        {
            foreach (var child in root.Children)
            {
                if (child.GameObject.Name == name)
                {
                    return new Part(child);
                }

                if (Find(child, name) is { } deeper)
                {
                    return deeper;
                }
            }

            return null;
        }

        public void Set(float? rotation = null, Vector2? scale = null)
        {
            if (rotation is { } turn)
            {
                transform.LocalRotation = _restRotation + turn;
            }

            if (scale is { } factor)
            {
                transform.LocalScale = _restScale * factor;
            }
        }
    }
}
