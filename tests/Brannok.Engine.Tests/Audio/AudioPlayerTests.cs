/*
 * Checks how the audio player turns requests for effects and loops into calls on an output device.
 * The constructor takes the player of a new runtime, gives it a clip folder and attaches a
 * RecordingDevice, which writes each play and stop call down as a line of text. The tests compare
 * those lines, so the order of the calls counts as much as their content.
 */
using Brannok.Engine.Audio;

namespace Brannok.Engine.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    private readonly EngineRuntime _runtime = new();
    private readonly RecordingDevice _device = new();
    private readonly AudioPlayer _audio;

    public AudioPlayerTests()
    {
        _audio = AudioPlayer.For(_runtime);
        _audio.ClipFolder = "/clips";
        _audio.UseDevice(_device);
    }

    public void Dispose() => _runtime.Dispose();

    [Fact]
    public void Effects_play_the_clip_file_only_while_sound_is_on()
    {
        _audio.PlayEffect("tap", 0.5f);
        _audio.SoundOn = false;
        // Sound is off by now, so this request must leave no second line in the journal.
        _audio.PlayEffect("coin");

        Assert.Equal(["once /clips/tap.wav 0.5"], _device.Calls);
    }

    [Fact]
    public void A_loop_switched_off_stops_and_comes_back_when_switched_on_again()
    {
        _audio.SetLoop(AudioLoop.Music, "tune");
        _audio.SetLoop(AudioLoop.Ambience, "rain", 0.6f);
        _audio.MusicOn = false;
        _audio.SoundOn = false;
        // SetLoop is not called again here: the player has to restart "tune" from the clip it
        // remembered while music was off.
        _audio.MusicOn = true;

        Assert.Equal(
            ["loop Music /clips/tune.wav 1", "loop Ambience /clips/rain.wav 0.6", "stop Music", "stop Ambience", "loop Music /clips/tune.wav 1"],
            _device.Calls);
        // The clip name outlives the stop, which is what allows a silenced channel to resume.
        Assert.Equal("rain", _audio.LoopClip(AudioLoop.Ambience));
    }

    [Fact]
    public void Asking_for_the_loop_already_playing_does_not_restart_it_and_null_stops_it()
    {
        _audio.SetLoop(AudioLoop.Music, "tune");
        _audio.SetLoop(AudioLoop.Music, "tune");
        _audio.SetLoop(AudioLoop.Music, null);
        _audio.SetLoop(AudioLoop.Music, null);

        Assert.Equal(["loop Music /clips/tune.wav 1", "stop Music"], _device.Calls);
        Assert.Null(_audio.LoopClip(AudioLoop.Music));
    }

    [Fact]
    public void A_new_device_takes_over_the_loops_and_is_fed_every_frame()
    {
        _audio.SetLoop(AudioLoop.Ambience, "sea");
        var next = new RecordingDevice();
        _audio.UseDevice(next);
        // The frames run after the swap, so the three updates belong to the new device and the old
        // one stays at zero.
        _runtime.RunFrames(3);

        Assert.Equal(["loop Ambience /clips/sea.wav 1"], next.Calls);
        Assert.Contains("stop Ambience", _device.Calls);
        Assert.Equal(3, next.Updates);
        Assert.Equal(0, _device.Updates);
    }

    [Fact]
    public void Without_a_clip_folder_nothing_is_played()
    {
        _audio.ClipFolder = null;
        _audio.PlayEffect("tap");
        _audio.SetLoop(AudioLoop.Music, "tune");

        Assert.DoesNotContain(_device.Calls, call => call.StartsWith("once", StringComparison.Ordinal) || call.StartsWith("loop", StringComparison.Ordinal));
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];

        public int Updates { get; private set; }

        /// <summary>
        /// Invariant formatting keeps the decimal point on machines whose culture writes 0.5 with a
        /// comma.
        /// </summary>
        public void PlayOnce(string file, float volume) => Calls.Add(FormattableString.Invariant($"once {file} {volume}"));

        public void StartLoop(AudioLoop channel, string file, float volume) => Calls.Add(FormattableString.Invariant($"loop {channel} {file} {volume}"));

        public void StopLoop(AudioLoop channel) => Calls.Add($"stop {channel}");

        public void Update() => Updates++;

        public void Dispose()
        {
        }
    }
}
