using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.DevTools;
using Brannok.Game.Bus;

namespace Brannok.Game.Flow;

/// <summary>
/// Developer switches of the start scene, read across the program. <see cref="InTestMode"/> is read
/// live (the preference prefix follows it on every call); the four class-wide flags are set once,
/// when this object starts, and never cleared. The object survives scene loads.
/// </summary>
public sealed class TestLogic : Component
{
    private static readonly SceneComponentCache<TestLogic> s_Instance = new();
    private static readonly RuntimeLocal<bool> s_allLevelsUnlocked = new();
    private static readonly RuntimeLocal<bool> s_inAdtest = new();
    private static readonly RuntimeLocal<bool> s_inLocalLoadMode = new();
    private static readonly RuntimeLocal<bool> s_inBundleOff = new();

    public const int CirclesToShowConsoleInTestMode = 1;
    public const int CirclesToShowConsole = 8;

    /// <summary>The cached instance, else the first in the loaded scenes; null when there is none.</summary>
    public static TestLogic? Instance => s_Instance.Get();

    /// <summary>Levels up to 99 count as open.</summary>
    public static bool AllLevelsUnlocked => s_allLevelsUnlocked.Value;

    /// <summary>Interstitial adverts skip their spacing and readiness checks.</summary>
    public static bool InAdtest => s_inAdtest.Value;

    /// <summary>Level bundles come from the application's own data, never the content server.</summary>
    public static bool InLocalLoadMode => s_inLocalLoadMode.Value;

    /// <summary>Levels are scenes built into the application; bundle checks are skipped.</summary>
    public static bool InBundleOff => s_inBundleOff.Value;

    /// <summary>Test profile everywhere: "dev_" preference keys, test server, test analytics key, fast reminders.</summary>
    public bool InTestMode { get; set; }

    public bool UnlockAllLevels { get; set; }

    public bool AdTest { get; set; }

    public bool LocalLoad { get; set; }

    public bool NotUseBundles { get; set; }

    /// <summary>The coin balance starts at 999999.</summary>
    public bool MoneyCheat { get; set; }

    /// <summary>The in-game log console found at start, if any.</summary>
    public LogConsole? reporter { get; private set; }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);

        reporter = FindObjectOfType<LogConsole>(includeInactive: true);
        if (reporter != null)
        {
            reporter.numOfCircleToShow = InTestMode ? CirclesToShowConsoleInTestMode : CirclesToShowConsole;
        }

        if (UnlockAllLevels)
        {
            s_allLevelsUnlocked.Value = true;
        }

        s_inAdtest.Value = AdTest;
        s_inLocalLoadMode.Value = LocalLoad;
        s_inBundleOff.Value = NotUseBundles;
        if (LocalLoad)
        {
            Log.Warning("Local load mode!");
        }

        if (NotUseBundles)
        {
            Log.Warning("Not using bundle mode!");
        }
    }
}
