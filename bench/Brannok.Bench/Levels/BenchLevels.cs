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
        Packer.Pack(Packer.FindLevelsRoot(), directory, maxLevel: null);
        return directory;
    }
}
