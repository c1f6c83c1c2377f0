namespace Brannok.Engine.Audio;

/// <summary>Plays nothing: headless runs, and windows on a machine without a sound output.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public static SilentAudioDevice Instance { get; } = new();

    private SilentAudioDevice()
    {
    }

    public void PlayOnce(string file, float volume)
    {
    }

    public void StartLoop(AudioLoop channel, string file, float volume)
    {
    }

    public void StopLoop(AudioLoop channel)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }
}
