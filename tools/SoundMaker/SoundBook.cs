/*
 * Defines the game's effects, ambiences and music as recipes that are synthesised only when a
 * clip's Make is called. Each recipe creates a Samples, adds tones, notes or noise on top of one
 * another, and ends with Normalise. The amplitudes inside a recipe therefore only balance its
 * layers, while the final peak sets how loud the clip is. Ambiences and music are created with
 * loop: true, so a sound that runs past the end carries on at the start; in the other clips it
 * would be cut off.
 */
namespace Brannok.SoundMaker;

/// <summary>Every clip of the game, by the name it plays under.</summary>
internal static class SoundBook
{
    // Equal-tempered pitches in Hz.
    private const double C4 = 261.63, D4 = 293.66, E4 = 329.63, F4 = 349.23, G4 = 392.00, A4 = 440.00, B4 = 493.88;
    private const double C5 = 523.25, D5 = 587.33, E5 = 659.25, G5 = 783.99, A5 = 880.00;
    private const double C6 = 1046.50, E6 = 1318.51, G6 = 1567.98, B6 = 1975.53, E7 = 2637.02;

    /// <summary>
    /// The name also becomes the file name of the written .wav, so two clips must not share one.
    /// </summary>
    public static IReadOnlyList<Clip> All { get; } =
    [
        new("tap", Tap),
        new("right", Right),
        new("wrong", Wrong),
        new("win", Win),
        new("coin", Coin),
        new("whoosh", Whoosh),
        new("advert_start", AdvertStart),
        new("advert_end", AdvertEnd),
        new("ambience_day", Day),
        new("ambience_rain", Rain),
        new("ambience_night", Night),
        new("ambience_snow", Snow),
        new("ambience_sea", Sea),
        new("ambience_indoor", Indoor),
        new("music_lobby", LobbyMusic),
    ];

    /// <summary>
    /// Blip halves every 20 ms, so the tone has dropped to roughly an eighth when its 60 ms are
    /// over.
    /// </summary>
    private static Samples Tap() => new Samples(0.07)
        .Tone(0, 0.06, 1400, 900, 0.6f, Wave.Sine, Envelope.Blip)
        .Normalise(0.5f);

    private static Samples Right() => new Samples(0.6)
        .Note(0, 0.3, C6, 0.5f, Wave.Bell, Envelope.Bell)
        .Note(0.1, 0.5, G6, 0.5f, Wave.Bell, Envelope.Bell)
        .Normalise(0.6f);

    /// <summary>
    /// The second glide starts at 0.2 s, 20 ms before the first ends, so the two fall into each
    /// other without a gap.
    /// </summary>
    private static Samples Wrong() => new Samples(0.6)
        .Tone(0, 0.22, 392, 370, 0.4f, Wave.Square, new Envelope(0.005, 0.2))
        .Tone(0.2, 0.38, 311, 262, 0.4f, Wave.Square, new Envelope(0.005, 0.25, 0.08))
        .Normalise(0.45f);

    private static Samples Win()
    {
        var clip = new Samples(1.8);
        double[] rise = [C5, E5, G5, C6];
        for (var i = 0; i < rise.Length; i++)
        {
            clip.Note(i * 0.11, 0.4, rise[i], 0.4f, Wave.Pluck, Envelope.Ping);
        }

        // The chord enters at 0.46 s, while the last rising note (0.33 to 0.73 s) still sounds,
        // and ends at 1.76 s, just inside the 1.8 s clip.
        foreach (var pitch in new[] { C5, E5, G5, C6 })
        {
            clip.Note(0.46, 1.3, pitch, 0.22f, Wave.Bell, new Envelope(0.01, 0.45, 0.3));
        }

        double[] sparkle = [E7, G6, B6, E6];
        for (var i = 0; i < sparkle.Length; i++)
        {
            clip.Note(0.55 + i * 0.09, 0.2, sparkle[i], 0.12f, Wave.Sine, Envelope.Ping);
        }

        return clip.Normalise(0.6f);
    }

    private static Samples Coin() => new Samples(0.16)
        .Note(0, 0.05, B6, 0.4f, Wave.Square, new Envelope(0.001, 0.05))
        .Note(0.045, 0.11, E7, 0.4f, Wave.Square, new Envelope(0.001, 0.05, 0.03))
        .Normalise(0.35f);

    /// <summary>
    /// The gain is half a sine: 0 at the start, 1 at 0.16 s and back to 0 at 0.32 s, while the
    /// rising cutoff brightens the noise.
    /// </summary>
    private static Samples Whoosh() => new Samples(0.32, seed: 7)
        .Noise(0, 0.32, 1f, 600, t => Math.Sin(Math.PI * Math.Min(1, t / 0.32)), cutoffEnd: 2400)
        .Normalise(0.35f);

    private static Samples AdvertStart() => new Samples(0.55)
        .Tone(0, 0.5, 420, 1260, 0.4f, Wave.Triangle, new Envelope(0.05, 1, 0.1))
        .Note(0.38, 0.17, C6, 0.3f, Wave.Bell, Envelope.Ping)
        .Normalise(0.45f);

    private static Samples AdvertEnd() => new Samples(0.6)
        .Note(0, 0.3, G5, 0.4f, Wave.Bell, Envelope.Bell)
        .Note(0.14, 0.45, C6, 0.4f, Wave.Bell, Envelope.Bell)
        .Normalise(0.5f);

    // The loops: whole numbers of their slow swells fit the length, so nothing jumps at the repeat.
    private static Samples Day()
    {
        // The gain swings between 0.4 and 1 every 4 s, which gives two full swells in the 8 s
        // loop.
        var clip = new Samples(8, loop: true, seed: 11).LoopNoise(0.05f, 500, t => 0.7 + 0.3 * Math.Sin(2 * Math.PI * t / 4));
        foreach (var start in new[] { 0.4, 1.9, 2.15, 4.6, 6.3, 6.5, 6.7 })
        {
            // One draw per burst gives its three chirps the same pitch. Draws come from the clip's
            // seeded sequence, which LoopNoise also uses, so reordering these calls changes the
            // sound.
            var pitch = clip.Random(2600, 3600);
            for (var n = 0; n < 3; n++)
            {
                clip.Tone(start + n * 0.07, 0.06, pitch, pitch * 1.25, 0.1f, Wave.Sine, new Envelope(0.01, 0.03));
            }
        }

        return clip.Normalise(0.3f);
    }

    private static Samples Rain()
    {
        var clip = new Samples(6, loop: true, seed: 12).LoopNoise(0.5f, 3000, _ => 1).LoopNoise(0.4f, 700, t => 0.8 + 0.2 * Math.Sin(2 * Math.PI * t / 3));
        for (var i = 0; i < 60; i++)
        {
            // A drop may start anywhere in the loop; one that begins in the last 30 ms wraps round
            // to the start.
            clip.Tone(clip.Random(0, 6), 0.03, clip.Random(1800, 4000), null, 0.06f, Wave.Sine, new Envelope(0.001, 0.006));
        }

        return clip.Normalise(0.3f);
    }

    private static Samples Night()
    {
        var clip = new Samples(6, loop: true, seed: 13).LoopNoise(0.03f, 300, _ => 1);
        // Gives chirps at 0, 1.5, 3 and 4.5 s; one at 6 would wrap onto the first.
        for (var chirp = 0.0; chirp < 6; chirp += 1.5)
        {
            var pitch = clip.Random(4300, 4700);
            for (var pulse = 0; pulse < 4; pulse++)
            {
                clip.Note(chirp + pulse * 0.045, 0.03, pitch, 0.05f, Wave.Sine, new Envelope(0.004, 0.02, 0.008));
            }
        }

        clip.Note(3.1, 0.6, 370, 0.05f, Wave.Sine, new Envelope(0.1, 0.3, 0.2)).Note(3.5, 0.9, 311, 0.05f, Wave.Sine, new Envelope(0.1, 0.4, 0.3));
        return clip.Normalise(0.25f);
    }

    private static Samples Snow()
    {
        // The squared sine repeats every 4 s, so the gain rises from 0.4 to 1 at 2 s and again at
        // 6 s.
        var clip = new Samples(8, loop: true, seed: 14).LoopNoise(0.3f, 350, t => 0.4 + 0.6 * Math.Pow(Math.Sin(Math.PI * t / 4), 2));
        foreach (var (start, pitch) in new[] { (1.0, E6), (1.25, B6), (5.2, G6), (5.4, E7) })
        {
            clip.Note(start, 1.2, pitch, 0.02f, Wave.Bell, new Envelope(0.005, 0.4, 0.3));
        }

        return clip.Normalise(0.25f);
    }

    /// <summary>
    /// The higher power makes the hiss briefer than the swell: at 1 s the fourth power is 0.25, the
    /// eighth only about 0.06.
    /// </summary>
    private static Samples Sea()
    {
        // Two waves a loop, each a swell of low noise with a hiss on its crest.
        var clip = new Samples(8, loop: true, seed: 15)
            .LoopNoise(0.6f, 400, t => 0.25 + 0.75 * Math.Pow(Math.Sin(Math.PI * t / 4), 4))
            .LoopNoise(0.15f, 2500, t => Math.Pow(Math.Sin(Math.PI * t / 4), 8));
        return clip.Normalise(0.3f);
    }

    private static Samples Indoor()
    {
        var clip = new Samples(4, loop: true, seed: 16).LoopNoise(0.02f, 200, _ => 1);
        // An even number of ticks keeps high and low alternating across the repeat.
        for (var tick = 0; tick < 4; tick++)
        {
            clip.Note(tick, 0.03, tick % 2 == 0 ? 2200 : 1900, 0.08f, Wave.Triangle, new Envelope(0.001, 0.006));
        }

        return clip.Normalise(0.2f);
    }

    /// <summary>A quiet 16-second tune: bass, plucked chords and a bell melody over C, A minor, F and G, twice.</summary>
    private static Samples LobbyMusic()
    {
        const double beat = 0.5;
        var clip = new Samples(32 * beat, loop: true);
        double[][] chords = [[C4, E4, G4], [A4, C5, E5], [F4, A4, C5], [G4, B4, D5]];
        // Matches chords entry by entry, since both are indexed by bar % 4. A is divided by 4 to
        // lie below the C, at 110 Hz.
        double[] bass = [C4 / 2, A4 / 4, F4 / 2, G4 / 2];
        for (var bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar % 4];
            var t0 = bar * 4 * beat;
            clip.Note(t0, 1.8, bass[bar % 4], 0.22f, Wave.Triangle, new Envelope(0.01, 0.7, 0.2));
            clip.Note(t0 + 2 * beat, 0.9, bass[bar % 4], 0.16f, Wave.Triangle, new Envelope(0.01, 0.5, 0.2));
            for (var step = 0; step < 8; step++)
            {
                // Eight steps cycle through three notes, the second half an octave up: a C bar
                // plays C4 E4 G4 C4 E5 G5 C5 E5.
                var pitch = chord[step % 3] * (step >= 4 ? 2 : 1);
                clip.Note(t0 + step * beat / 2, 0.5, pitch, 0.07f, Wave.Pluck, new Envelope(0.004, 0.12, 0.1));
            }
        }

        (double Beat, double Pitch, double Beats)[] tune =
        [
            (0, E5, 1.5), (1.5, G5, 0.5), (2, A5, 1), (3, G5, 1), (4, E5, 2), (6, D5, 1), (7, C5, 1),
            (8, C5, 1.5), (9.5, D5, 0.5), (10, E5, 1), (11, G5, 1), (12, D5, 3),
            (16, E5, 1.5), (17.5, G5, 0.5), (18, A5, 1), (19, C6, 1), (20, A5, 2), (22, G5, 1), (23, E5, 1),
            (24, D5, 1.5), (25.5, E5, 0.5), (26, D5, 1), (27, B4, 1), (28, C5, 4),
        ];
        foreach (var (at, pitch, beats) in tune)
        {
            // The extra 0.4 s lets each note ring into the next. The last starts at 14 s and lasts
            // 2.4 s, so its final 0.4 s wraps into the opening.
            clip.Note(at * beat, beats * beat + 0.4, pitch, 0.12f, Wave.Bell, new Envelope(0.01, 0.35, 0.2));
        }

        return clip.Normalise(0.35f);
    }
}

/// <summary>A named clip and how to make it.</summary>
internal sealed record Clip(string Name, Func<Samples> Make);
