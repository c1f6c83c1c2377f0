namespace Brannok.Engine.Audio;

/// <summary>
/// What plays sound: one-shot clips and one looping clip per <see cref="AudioLoop"/>, each named by
/// its file. A clip that cannot be read plays nothing; the device says so in the log, it never throws.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Plays the clip once, over whatever else is playing; volume from 0 to 1.</summary>
    void PlayOnce(string file, float volume);

    /// <summary>Loops the clip on the channel, replacing what the channel played.</summary>
    void StartLoop(AudioLoop channel, string file, float volume);

    void StopLoop(AudioLoop channel);

    /// <summary>Called once per frame: streamed loops need feeding.</summary>
    void Update();
}
