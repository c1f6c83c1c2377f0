using Brannok.LevelPacker;

namespace Brannok.Game.Tests.Level.Content;

/// <summary>content/levels packed once per test run into a temporary folder.</summary>
internal static class PackedLevels
{
    private static readonly Lazy<(string Directory, IReadOnlyList<int> Levels)> s_packed = new(Pack);

    public static string Directory => s_packed.Value.Directory;

    public static IReadOnlyList<int> Levels => s_packed.Value.Levels;

    public static string SourceRoot { get; } = FindSourceRoot();

    public static string BundlePath(int level) => Path.Combine(Directory, $"level{level}.scene");

    private static (string, IReadOnlyList<int>) Pack()
    {
        var directory = Path.Combine(Path.GetTempPath(), "brannok-levels-" + Guid.NewGuid().ToString("N"));
        var levels = Packer.Pack(SourceRoot, directory, maxLevel: null);
        return (directory, levels);
    }

    private static string FindSourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "levels");
            if (File.Exists(Path.Combine(candidate, "levels.json")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("content/levels not found above the test folder");
    }
}
