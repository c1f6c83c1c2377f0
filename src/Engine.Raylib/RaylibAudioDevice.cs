using Brannok.Engine.Audio;
using Brannok.Engine.Logging;
using Raylib_cs;

namespace Brannok.Engine.Raylib;

/// <summary>
/// Sound through the native audio layer: one-shot clips are loaded once and kept, loops are streamed.
/// <see cref="Open"/> falls back to <see cref="SilentAudioDevice"/> when there is no sound output (a
/// headless server, a bare Xvfb, CI), saying so once in the log. After disposal it plays nothing (late
/// effects of objects destroyed at shutdown are dropped).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    private static int s_open;
    private readonly Logger _log;
    private readonly Dictionary<string, Sound?> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioLoop, (string File, Music Music)> _loops = [];
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private bool _disposed;

    private RaylibAudioDevice(Logger log) => _log = log;

    /// <summary>The sound output, or silence (logged) when the machine has none. One real device per process.</summary>
    public static IAudioDevice Open(Logger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Interlocked.Exchange(ref s_open, 1) == 1)
        {
            throw new InvalidOperationException("The audio device is already open in this process");
        }

        if (OperatingSystem.IsLinux() && !LinuxHasSoundOutput())
        {
            return Silent(log, "no sound server and no sound card");
        }

        Raylib_cs.Raylib.InitAudioDevice();
        return Raylib_cs.Raylib.IsAudioDeviceReady() ? new RaylibAudioDevice(log) : Silent(log, "the sound output could not be opened");
    }

    private static SilentAudioDevice Silent(Logger log, string reason)
    {
        Interlocked.Exchange(ref s_open, 0);
        log.Warning($"No audio device ({reason}): the game plays on without sound");
        return SilentAudioDevice.Instance;
    }

    /// <summary>
    /// A sound server's socket or an ALSA playback device. Without either the native layer would only fail,
    /// after filling the console with the sound library's own complaints.
    /// </summary>
    private static bool LinuxHasSoundOutput()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER")))
        {
            return true;
        }

        var runtimeDirectory = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDirectory)
            && (File.Exists(Path.Combine(runtimeDirectory, "pulse", "native")) || File.Exists(Path.Combine(runtimeDirectory, "pipewire-0"))))
        {
            return true;
        }

        return Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any();
    }

    public void PlayOnce(string file, float volume)
    {
        if (_disposed)
        {
            return;
        }

        if (!_sounds.TryGetValue(file, out var sound))
        {
            sound = Readable(file) ? Raylib_cs.Raylib.LoadSound(file) : null;
            if (sound is { } loaded && !Raylib_cs.Raylib.IsSoundValid(loaded))
            {
                Unreadable(file);
                sound = null;
            }

            _sounds[file] = sound;
        }

        if (sound is not { } clip)
        {
            return;
        }

        Raylib_cs.Raylib.SetSoundVolume(clip, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(clip);
    }

    public void StartLoop(AudioLoop channel, string file, float volume)
    {
        if (_disposed)
        {
            return;
        }

        if (_loops.TryGetValue(channel, out var playing) && playing.File == file)
        {
            return;
        }

        StopLoop(channel);
        if (!Readable(file))
        {
            return;
        }

        var music = Raylib_cs.Raylib.LoadMusicStream(file);
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            Unreadable(file);
            return;
        }

        music.Looping = true;
        Raylib_cs.Raylib.SetMusicVolume(music, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.PlayMusicStream(music);
        _loops[channel] = (file, music);
    }

    public void StopLoop(AudioLoop channel)
    {
        if (!_loops.Remove(channel, out var loop))
        {
            return;
        }

        Raylib_cs.Raylib.StopMusicStream(loop.Music);
        Raylib_cs.Raylib.UnloadMusicStream(loop.Music);
    }

    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var loop in _loops.Values)
        {
            Raylib_cs.Raylib.UpdateMusicStream(loop.Music);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        foreach (var channel in _loops.Keys.ToList())
        {
            StopLoop(channel);
        }

        foreach (var sound in _sounds.Values)
        {
            if (sound is { } loaded)
            {
                Raylib_cs.Raylib.UnloadSound(loaded);
            }
        }

        _sounds.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        _disposed = true;
        Interlocked.Exchange(ref s_open, 0);
    }

    private bool Readable(string file)
    {
        if (File.Exists(file))
        {
            return true;
        }

        Unreadable(file);
        return false;
    }

    /// <summary>Each missing or broken clip is reported once, then stays silent.</summary>
    private void Unreadable(string file)
    {
        if (_unreadable.Add(file))
        {
            _log.Warning($"Sound clip '{file}' cannot be played (missing or not a readable WAV)");
        }
    }
}
