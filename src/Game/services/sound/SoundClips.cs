namespace Brannok.Services.Sound;

/// <summary>The names of the game's sound clips (files "name.wav" in StreamingAssets/sounds, made at build time).</summary>
public static class SoundClips
{
    public const string Folder = "sounds";

    public const string Tap = "tap";
    public const string Right = "right";
    public const string Wrong = "wrong";
    public const string Win = "win";
    public const string Coin = "coin";
    public const string Whoosh = "whoosh";
    public const string AdvertStart = "advert_start";
    public const string AdvertEnd = "advert_end";
    public const string LobbyMusic = "music_lobby";

    /// <summary>The ambience loops, by the kind of scene a level names.</summary>
    public static readonly IReadOnlyList<string> AmbienceKinds = ["day", "rain", "night", "snow", "sea", "indoor"];

    public const string DefaultAmbience = "day";

    public static string Ambience(string kind) => "ambience_" + kind;

    /// <summary>Every clip the game plays.</summary>
    public static IEnumerable<string> All =>
        [Tap, Right, Wrong, Win, Coin, Whoosh, AdvertStart, AdvertEnd, LobbyMusic, .. AmbienceKinds.Select(Ambience)];
}
