namespace Brannok.Engine.Audio;

/// <summary>The looping channels: music follows the player's music switch, ambience the sound switch.</summary>
public enum AudioLoop
{
    Music,
    Ambience,
}
