using System.IO.Compression;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Brannok.Engine;
using Brannok.Engine.Content;
using Brannok.Game.Level;

namespace Brannok.Bench.Levels;

/// <summary>
/// Loading a level bundle from disk and building its scene (objects, renderers, animator, content
/// components), against the floor any loader pays: reading the same zip and parsing its JSON with
/// System.Text.Json's document reader.
/// </summary>
[MemoryDiagnoser]
public class LevelLoadBenchmarks
{
    private EngineRuntime? _runtime;
    private string _path = "";

    [Params(1, 7, 12)]
    public int Level { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        LevelContentTypes.RegisterAll();
        _path = BenchLevels.BundlePath(Level);
        _runtime = new EngineRuntime();
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime?.Dispose();

    [Benchmark(Baseline = true)]
    public int ReadZipAndParseJson()
    {
        using var zip = ZipFile.OpenRead(_path);
        var total = 0;
        foreach (var entry in zip.Entries)
        {
            using var stream = entry.Open();
            if (entry.FullName.EndsWith(".json", StringComparison.Ordinal))
            {
                using var document = JsonDocument.Parse(stream);
                total += document.RootElement.GetPropertyCount();
            }
            else
            {
                total += (int)stream.CopyToCount();
            }
        }

        return total;
    }

    [Benchmark]
    public int LoadBundleAndBuildScene()
    {
        using var scope = _runtime!.MakeCurrent();
        var bundle = AssetBundle.Load(_path);
        // A single load also destroys the previous iteration's level, as leaving a level does.
        var scene = _runtime.Scenes.LoadScene("LoadableLevel" + Level);
        bundle.Unload();
        return scene.RootCount;
    }
}

internal static class StreamCounting
{
    public static long CopyToCount(this Stream stream)
    {
        var buffer = new byte[16 * 1024];
        long total = 0;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            total += read;
        }

        return total;
    }
}
