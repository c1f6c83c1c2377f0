namespace Brannok.SoundMaker;

/// <summary>Wave shapes, as a function of the phase in cycles.</summary>
internal enum Wave
{
    Sine,
    Triangle,
    /// <summary>A square softened to its first odd harmonics: buzzy without aliasing.</summary>
    Square,
    /// <summary>A sine with an inharmonic partial: a small bell.</summary>
    Bell,
    /// <summary>A plucked string's first harmonics.</summary>
    Pluck,
}

internal static class WaveShapes
{
    public static float At(this Wave wave, double phase)
    {
        var x = 2 * Math.PI * phase;
        return (float)(wave switch
        {
            Wave.Sine => Math.Sin(x),
            Wave.Triangle => 2 / Math.PI * Math.Asin(Math.Sin(x)),
            Wave.Square => 0.8 * (Math.Sin(x) + Math.Sin(3 * x) / 3 + Math.Sin(5 * x) / 5 + Math.Sin(7 * x) / 7),
            Wave.Bell => 0.75 * Math.Sin(x) + 0.25 * Math.Sin(2.76 * x),
            Wave.Pluck => 0.6 * Math.Sin(x) + 0.3 * Math.Sin(2 * x) + 0.1 * Math.Sin(3 * x),
            _ => 0,
        });
    }
}
