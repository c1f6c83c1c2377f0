using Brannok.Engine;
using Brannok.Engine.Audio;
using Brannok.PlayerData;

namespace Brannok.Services.Sound;

/// <summary>The player's sound and music switches: stored as 1 (on, the default) or 0, and applied to the runtime's audio.</summary>
public static class SoundSwitches
{
    public static bool SoundOn => Read(PrefsKeys.Sound);

    public static bool MusicOn => Read(PrefsKeys.Music);

    /// <summary>Puts the stored switches into effect.</summary>
    public static void Apply()
    {
        var audio = AudioPlayer.Current;
        audio.SoundOn = SoundOn;
        audio.MusicOn = MusicOn;
    }

    public static void SetSound(bool on)
    {
        PrefsStore.Instance?.SetInt(PrefsKeys.Sound, on ? 1 : 0);
        AudioPlayer.Current.SoundOn = on;
    }

    public static void SetMusic(bool on)
    {
        PrefsStore.Instance?.SetInt(PrefsKeys.Music, on ? 1 : 0);
        AudioPlayer.Current.MusicOn = on;
    }

    private static bool Read(string key) => (PrefsStore.Instance?.GetInt(key, 1) ?? 1) != 0;
}
