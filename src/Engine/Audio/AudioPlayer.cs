namespace Brannok.Engine.Audio;

/// <summary>
/// The runtime's sound: clips by name (a WAV file of <see cref="ClipFolder"/>), played on a device that is
/// silent until a real one is given. The sound switch governs effects and the ambience loop, the music switch
/// the music loop; a loop switched off is remembered and starts again when its switch is turned back on.
/// </summary>
public sealed class AudioPlayer
{
    public const string ClipExtension = ".wav";

    // One slot per channel, the channel's value its index: a dictionary keyed by the enum has no code compiled ahead
    // of time, and compiling it took the first level's first frames a few milliseconds.
    private readonly Loop?[] _loops = new Loop?[Enum.GetValuesAsUnderlyingType(typeof(AudioLoop)).Length];
    private bool _soundOn = true;
    private bool _musicOn = true;

    private AudioPlayer()
    {
    }

    /// <summary>The runtime's sound; made on first use, and from then on it takes the sound step of every frame.</summary>
    public static AudioPlayer For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Audio ??= new AudioPlayer();
    }

    public static AudioPlayer Current => For(EngineRuntime.Current);

    public IAudioDevice Device { get; private set; } = SilentAudioDevice.Instance;

    /// <summary>Where the clips are; nothing plays while it is not set.</summary>
    public string? ClipFolder { get; set; }

    public bool SoundOn
    {
        get => _soundOn;
        set
        {
            if (_soundOn == value)
            {
                return;
            }

            _soundOn = value;
            Refresh(AudioLoop.Ambience);
        }
    }

    public bool MusicOn
    {
        get => _musicOn;
        set
        {
            if (_musicOn == value)
            {
                return;
            }

            _musicOn = value;
            Refresh(AudioLoop.Music);
        }
    }

    /// <summary>The clip each channel should be looping, whether or not its switch lets it play.</summary>
    public string? LoopClip(AudioLoop channel) => _loops[(int)channel]?.Clip;

    /// <summary>Moves the loops over to <paramref name="device"/>; the caller owns both devices.</summary>
    public void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        for (var channel = 0; channel < _loops.Length; channel++)
        {
            if (_loops[channel] is not null)
            {
                Device.StopLoop((AudioLoop)channel);
            }
        }

        Device = device;
        for (var channel = 0; channel < _loops.Length; channel++)
        {
            Refresh((AudioLoop)channel);
        }
    }

    public void PlayEffect(string clip, float volume = 1f)
    {
        if (_soundOn && PathOf(clip) is { } file)
        {
            Device.PlayOnce(file, volume);
        }
    }

    /// <summary>Loops <paramref name="clip"/> on the channel (null: silence); asking for the clip already looping changes nothing.</summary>
    public void SetLoop(AudioLoop channel, string? clip, float volume = 1f)
    {
        var current = _loops[(int)channel];
        if (clip is null)
        {
            if (current is not null)
            {
                _loops[(int)channel] = null;
                Device.StopLoop(channel);
            }

            return;
        }

        if (current?.Clip == clip)
        {
            return;
        }

        _loops[(int)channel] = new Loop(clip, volume);
        Refresh(channel);
    }

    /// <summary>The frame's sound step: streamed loops are fed.</summary>
    internal void Update() => Device.Update();

    private bool IsOn(AudioLoop channel) => channel == AudioLoop.Music ? _musicOn : _soundOn;

    private void Refresh(AudioLoop channel)
    {
        if (_loops[(int)channel] is not { } loop)
        {
            return;
        }

        if (IsOn(channel) && PathOf(loop.Clip) is { } file)
        {
            Device.StartLoop(channel, file, loop.Volume);
        }
        else
        {
            Device.StopLoop(channel);
        }
    }

    private string? PathOf(string clip) => ClipFolder is { } folder ? Path.Combine(folder, clip + ClipExtension) : null;

    private sealed record Loop(string Clip, float Volume);
}
