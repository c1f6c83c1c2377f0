namespace Brannok.Engine.Rendering;

/// <summary>
/// Finds shipped content files: "content/..." next to the executable, or in a parent folder
/// (running from a source checkout, e.g. tests).
/// </summary>
public static class ContentFiles
{
    public static string? Find(string relativePath)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", relativePath);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
