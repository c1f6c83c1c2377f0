/*
 * Packs the level sources when Directory or Levels is first read and hands the same result to
 * later readers, even on other threads, because Lazy runs Pack only once.
 */
using Brannok.LevelPacker;

namespace Brannok.Game.Tests.Level.Content;

/// <summary>content/levels packed once per test run into a temporary folder.</summary>
internal static class PackedLevels
{
    private static readonly Lazy<(string Directory, IReadOnlyList<int> Levels)> s_packed = new(Pack);

    public static string Directory => s_packed.Value.Directory;

    public static IReadOnlyList<int> Levels => s_packed.Value.Levels;

    public static string SourceRoot { get; } = Packer.FindLevelsRoot();

    public static string BundlePath(int level) => Path.Combine(Directory, $"level{level}.scene");

    private static (string, IReadOnlyList<int>) Pack()
    {
        // The new GUID gives each run its own folder, so runs side by side do not write over each
        // other.
        var directory = Path.Combine(Path.GetTempPath(), "brannok-levels-" + Guid.NewGuid().ToString("N"));
        var levels = Packer.Pack(SourceRoot, directory, maxLevel: null);
        return (directory, levels);
    }
}
