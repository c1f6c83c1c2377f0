namespace Brannok.Engine.Animation;

/// <summary>How a key's value is reached from the previous key.</summary>
public enum KeyEase
{
    Linear,

    /// <summary>Holds the previous value until the key's time.</summary>
    Step,
    In,
    Out,
    InOut,

    /// <summary>Overshoots a little and settles.</summary>
    OutBack,

    /// <summary>Lands with a few bounces.</summary>
    OutBounce,
}

internal static class KeyEasing
{
    public static float Apply(KeyEase ease, float t) => ease switch
    {
        KeyEase.Step => t < 1f ? 0f : 1f,
        KeyEase.In => t * t * t,
        KeyEase.Out => 1f - ((1f - t) * (1f - t) * (1f - t)),
        KeyEase.InOut => t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f),
        KeyEase.OutBack => 1f + (2.70158f * MathF.Pow(t - 1f, 3f)) + (1.70158f * MathF.Pow(t - 1f, 2f)),
        KeyEase.OutBounce => Bounce(t),
        _ => t,
    };

    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }
}
