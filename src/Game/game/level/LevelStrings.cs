using Brannok.Engine;

namespace Brannok.Game.Level;

/// <summary>
/// The English texts a level brings for its localisation keys (speech bubbles), used when no strings
/// file has the key (a level newer than the game's strings files). Registered for the runtime when the level wakes, dropped with it.
/// </summary>
public sealed class LevelStrings : Component
{
    private static readonly RuntimeLocal<List<LevelStrings>> s_loaded = new(_ => []);

    public Dictionary<string, string> Entries { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The text of a key from the loaded levels' tables, or null.</summary>
    public static string? Lookup(string key)
    {
        var loaded = s_loaded.Value;
        for (var i = loaded.Count - 1; i >= 0; i--)
        {
            if (loaded[i].Entries.TryGetValue(key, out var text))
            {
                return text;
            }
        }

        return null;
    }

    protected override void Awake() => s_loaded.Get(Runtime).Add(this);

    protected override void OnDestroy() => s_loaded.Get(Runtime).Remove(this);
}
