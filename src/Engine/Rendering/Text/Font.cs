namespace Brannok.Engine.Rendering.Text;

/// <summary>A TrueType font by name: its file (which a backend rasterises) and its metrics (for layout).</summary>
public sealed class Font
{
    private static readonly Lazy<Font> DefaultFont = new(() => Load("DejaVuSans"));
    private static readonly Lazy<Font> BoldFont = new(() => Load("DejaVuSans-Bold"));

    private readonly Lazy<FontMetrics> _metrics;

    private Font(string name, string path)
    {
        Name = name;
        Path = path;
        _metrics = new Lazy<FontMetrics>(() => FontMetrics.Load(path));
    }

    /// <summary>The shipped regular face (Latin and Cyrillic).</summary>
    public static Font Default => DefaultFont.Value;

    public static Font Bold => BoldFont.Value;

    public string Name { get; }
    public string Path { get; }
    /// <summary>Read from the file on first use (a window can start rasterising the font before anything lays text out).</summary>
    public FontMetrics Metrics => _metrics.Value;

    /// <summary>Loads "content/fonts/<paramref name="name"/>.ttf", looked for next to the executable and then upwards from it.</summary>
    public static Font Load(string name)
    {
        var path = ContentFiles.Find(System.IO.Path.Combine("fonts", name + ".ttf"))
            ?? throw new FileNotFoundException($"Font \"{name}\" not found under content/fonts");
        return new Font(name, path);
    }
}
