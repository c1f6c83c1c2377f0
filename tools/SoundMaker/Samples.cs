namespace Brannok.SoundMaker;

/// <summary>
/// A mono clip being synthesised. A looping clip wraps whatever runs past its end round to its start,
/// so note tails and noise continue seamlessly when the clip repeats.
/// </summary>
internal sealed class Samples
{
    public const int DefaultRate = 22050;

    private readonly Random _random;

    public Samples(double seconds, bool loop = false, int seed = 1, int rate = DefaultRate)
    {
        Rate = rate;
        Loop = loop;
        Values = new float[(int)Math.Round(seconds * rate)];
        _random = new Random(seed);
    }

    public int Rate { get; }

    public bool Loop { get; }

    public float[] Values { get; }

    public double Seconds => (double)Values.Length / Rate;

    /// <summary>A tone from <paramref name="from"/> Hz gliding to <paramref name="to"/> Hz, shaped by <paramref name="envelope"/>.</summary>
    public Samples Tone(double start, double length, double from, double? to, float amplitude, Wave wave, Envelope envelope)
    {
        var count = (int)(length * Rate);
        var phase = 0.0;
        var first = (int)(start * Rate);
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / count;
            var frequency = from + ((to ?? from) - from) * t;
            phase += frequency / Rate;
            Add(first + i, (float)(amplitude * envelope.At(i / (double)Rate, length) * wave.At(phase)));
        }

        return this;
    }

    public Samples Note(double start, double length, double frequency, float amplitude, Wave wave, Envelope envelope)
        => Tone(start, length, frequency, null, amplitude, wave, envelope);

    /// <summary>Noise through a one-pole low-pass at <paramref name="cutoff"/> Hz (gliding to <paramref name="cutoffEnd"/>), shaped by <paramref name="gain"/> over its own time.</summary>
    public Samples Noise(double start, double length, float amplitude, double cutoff, Func<double, double> gain, double? cutoffEnd = null, bool highPass = false)
    {
        var count = (int)(length * Rate);
        var first = (int)(start * Rate);
        var low = 0.0;
        for (var i = 0; i < count; i++)
        {
            var t = (double)i / count;
            var c = cutoff + ((cutoffEnd ?? cutoff) - cutoff) * t;
            var alpha = 1 - Math.Exp(-2 * Math.PI * c / Rate);
            var white = _random.NextDouble() * 2 - 1;
            low += alpha * (white - low);
            var value = highPass ? white - low : low;
            Add(first + i, (float)(amplitude * gain(i / (double)Rate) * value));
        }

        return this;
    }

    /// <summary>Noise over the whole loop, cross-faded into its own beginning so the repeat has no seam.</summary>
    public Samples LoopNoise(float amplitude, double cutoff, Func<double, double> gain, bool highPass = false)
    {
        var fade = Rate / 2;
        var extra = new Samples((double)(Values.Length + fade) / Rate, loop: false, seed: _random.Next(), rate: Rate)
            .Noise(0, (double)(Values.Length + fade) / Rate, amplitude, cutoff, t => gain(t % Seconds), highPass: highPass);
        for (var i = 0; i < Values.Length; i++)
        {
            var value = extra.Values[i];
            if (i < fade)
            {
                var w = (double)i / fade;
                value = (float)(value * w + extra.Values[Values.Length + i] * (1 - w));
            }

            Values[i] += value;
        }

        return this;
    }

    /// <summary>A pseudo-random number from the clip's own seed, so a clip comes out the same at every build.</summary>
    public double Random(double min, double max) => min + _random.NextDouble() * (max - min);

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    public Samples Normalise(float peak)
    {
        var max = Values.Length == 0 ? 0f : Values.Max(Math.Abs);
        if (max <= 0f)
        {
            return this;
        }

        for (var i = 0; i < Values.Length; i++)
        {
            Values[i] *= peak / max;
        }

        return this;
    }

    private void Add(int index, float value)
    {
        if (Loop)
        {
            index %= Values.Length;
        }

        if (index >= 0 && index < Values.Length)
        {
            Values[index] += value;
        }
    }
}
