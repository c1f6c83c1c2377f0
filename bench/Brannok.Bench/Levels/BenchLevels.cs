using Brannok.LevelPacker;

namespace Brannok.Bench.Levels;

/// <summary>content/levels packed once into a temporary folder for the level benchmarks.</summary>
internal static class BenchLevels
{
    private static readonly Lazy<string> s_directory = new(Pack);

    public static string BundlePath(int level) => Path.Combine(s_directory.Value, $"level{level}.scene");

    private static string Pack()
    {
        var directory = Path.Combine(Path.GetTempPath(), "brannok-bench-levels");
        Packer.Pack(FindSource(), directory, maxLevel: null);
        return directory;
    }

    private static string FindSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "levels");
            if (File.Exists(Path.Combine(candidate, "levels.json")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("content/levels not found above the benchmark folder");
    }
}
