namespace Brannok.LevelContract;

/// <summary>
/// How a level is found: level N is bundle "level" + N in the file "level" + N + ".scene", whose one
/// scene is "LoadableLevel" + N; a level set is described by its "version.json". The packer writes these
/// names and the game looks them up, so both take them from here.
/// </summary>
public static class LevelNames
{
    public const string BUNDLE_PREFIX = "level";
    public const string BUNDLE_EXTENSION = ".scene";
    public const string SCENE_PREFIX = "LoadableLevel";
    public const string VERSION_FILE = "version.json";

    /// <summary>Levels 1 to this one ship inside the application; later ones come from the content server.</summary>
    public const int BUILT_IN_LEVEL_COUNT = 4;

    public static string Bundle(int level) => BUNDLE_PREFIX + level;

    public static string BundleFile(int level) => Bundle(level) + BUNDLE_EXTENSION;

    public static string Scene(int level) => SCENE_PREFIX + level;
}
