using System.Globalization;

namespace Brannok.Bench.Window;

/// <summary>
/// The figure each run of a window program printed about itself (its CPU per frame, or when its first frame was on
/// screen), kept in a file per benchmark: the runs happen in BenchmarkDotNet's benchmark process, the column that
/// shows their mean is computed in its host process.
/// </summary>
internal static class OwnFigureRecord
{
    private static readonly string Folder = Path.Combine(Path.GetTempPath(), "brannok-bench-window-figures");

    public static void Clear(string benchmark)
    {
        Directory.CreateDirectory(Folder);
        File.Delete(PathOf(benchmark));
    }

    public static void Add(string benchmark, double milliseconds)
    {
        Directory.CreateDirectory(Folder);
        File.AppendAllText(PathOf(benchmark), milliseconds.ToString("R", CultureInfo.InvariantCulture) + "\n");
    }

    public static double? Mean(string benchmark)
    {
        var path = PathOf(benchmark);
        if (!File.Exists(path))
        {
            return null;
        }
        var values = File.ReadAllLines(path).Where(line => line.Length > 0).Select(line => double.Parse(line, CultureInfo.InvariantCulture)).ToList();
        return values.Count == 0 ? null : values.Average();
    }

    private static string PathOf(string benchmark) => Path.Combine(Folder, benchmark + ".txt");
}
