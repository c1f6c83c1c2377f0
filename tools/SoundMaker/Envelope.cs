namespace Brannok.SoundMaker;

/// <summary>A loudness shape: a linear attack, then an exponential fall with the given half-life, and a short release at the end.</summary>
internal readonly record struct Envelope(double Attack, double HalfLife, double Release = 0.01)
{
    public static Envelope Blip => new(0.002, 0.02);

    public static Envelope Ping => new(0.003, 0.08);

    public static Envelope Bell => new(0.004, 0.25, 0.05);

    public static Envelope Pad => new(0.3, 4, 0.4);

    public double At(double time, double length)
    {
        var attack = Attack > 0 && time < Attack ? time / Attack : 1;
        var fall = Math.Pow(0.5, Math.Max(0, time - Attack) / HalfLife);
        var release = Release > 0 && time > length - Release ? Math.Max(0, (length - time) / Release) : 1;
        return attack * fall * release;
    }
}
