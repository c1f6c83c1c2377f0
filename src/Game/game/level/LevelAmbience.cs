using Brannok.Engine;
using Brannok.Services.Sound;

namespace Brannok.Game.Level;

/// <summary>On a level scene's payload: the kind of place the story is in ("day", "rain", "night", "snow", "sea", "indoor"), for its ambient sound.</summary>
public sealed class LevelAmbience : Component
{
    public string Kind { get; set; } = SoundClips.DefaultAmbience;

    /// <summary>The kind when the game has a loop for it, the outdoor day otherwise (older or newer content).</summary>
    public static string KnownOrDefault(string? kind) => kind is not null && SoundClips.AmbienceKinds.Contains(kind) ? kind : SoundClips.DefaultAmbience;
}
