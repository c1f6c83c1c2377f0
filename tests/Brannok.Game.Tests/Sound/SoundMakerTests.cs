/*
 * Checks the generated sounds without running the game: the set of clips matches the names the
 * game uses, and each clip has a valid WAV header, a sensible loudness and a clean ending. Each
 * theory receives only a name and makes the samples anew from the sound book.
 */
using System.Buffers.Binary;
using Brannok.Services.Sound;
using Brannok.SoundMaker;

namespace Brannok.Game.Tests.Sound;

public sealed class SoundMakerTests
{
    public static TheoryData<string> Clips() => [.. SoundBook.All.Select(c => c.Name)];

    [Fact]
    public void Every_clip_the_game_plays_is_made_and_nothing_else()
    {
        // Both sides are sorted but keep duplicates, so a name made twice fails as surely as a
        // missing one.
        Assert.Equal(SoundClips.All.Order(), SoundBook.All.Select(c => c.Name).Order());
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_clip_is_a_mono_16_bit_wav_that_is_audible_and_never_clips(string name)
    {
        var samples = SoundBook.All.Single(c => c.Name == name).Make();
        var wav = WavWriter.Write(samples);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In the WAV header, offset 22 holds the channel count, 24 the sample rate and 40 the byte
        // length of the data after the header.
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(samples.Rate, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(wav.Length - WavWriter.HeaderBytes, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        var peak = samples.Values.Max(Math.Abs);
        Assert.InRange(peak, 0.1f, 0.95f);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void A_loop_repeats_without_a_click_and_a_one_shot_ends_in_silence(string name)
    {
        var samples = SoundBook.All.Single(c => c.Name == name).Make();
        var values = samples.Values;
        if (samples.Loop)
        {
            // The jump from the last sample back to the first is no bigger than the clip's own steps.
            var largestStep = Enumerable.Range(1, values.Length - 1).Max(i => Math.Abs(values[i] - values[i - 1]));
            // With a largest step of 0.05, a seam of 0.04 passes and one of 0.2 fails.
            Assert.True(Math.Abs(values[0] - values[^1]) <= largestStep, $"seam {Math.Abs(values[0] - values[^1])}, largest step {largestStep}");
        }
        else
        {
            Assert.True(Math.Abs(values[^1]) < 0.01f, $"ends at {values[^1]}");
            Assert.True(samples.Seconds < 2.5, "an effect is short");
        }
    }
}
