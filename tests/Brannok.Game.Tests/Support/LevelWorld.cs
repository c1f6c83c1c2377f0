using Brannok.Economy;
using Brannok.Engine;
using Brannok.Engine.Logging;
using Brannok.Engine.UI;
using Brannok.Game.Content;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.Game.LevelSelect;
using Brannok.Game.Notices;
using Brannok.PlayerData;

namespace Brannok.Game.Tests.Support;

/// <summary>
/// A <see cref="GameWorld"/> whose application folder (streaming assets) the test fills, with a "server"
/// folder reached by a file URL. The popups the level flow shows by name are registered as plain popups,
/// so a test sees them without the real screens.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    private readonly TempFolder _root = new();

    /// <param name="frameStep">Seconds per frame on the virtual clock.</param>
    /// <param name="stubLevelCore">Registers an empty "LevelCoreScene", for tests of what leads up to it.</param>
    public LevelWorld(double frameStep = 0.1, bool stubLevelCore = true)
    {
        Directory.CreateDirectory(ServerFolder);
        Game = new GameWorld(frameStep, Path.Combine(_root.Path, "app"));
        Directory.CreateDirectory(StreamingAssets);
        foreach (var name in new[] { ShutterPopup.PopupName, NoticePopups.POPUP_DISCONNECT, NoticePopups.POPUP_COMING_SOON, NoticePopups.POPUP_LEVEL_LOCKED, LevelStarter.POPUP_POLICY })
        {
            Popups.Register(name, parent => UIFactory.CreatePopup(parent, name, new(400f, 300f)));
        }

        if (stubLevelCore)
        {
            Runtime.Scenes.Register(SceneNames.LevelCoreScene, _ => new GameObject("LevelCoreStub"));
        }
    }

    public GameWorld Game { get; }

    public EngineRuntime Runtime => Game.Runtime;

    public string StreamingAssets => Game.Platform.Paths.StreamingAssetsDirectory;

    public string ServerFolder => Path.Combine(_root.Path, "server");

    public string ServerUrl => new Uri(ServerFolder + Path.DirectorySeparatorChar).AbsoluteUri;

    public IEnumerable<string> Lines(LogLevel? level = null) => Game.Lines(level);

    public void SetPref(string key, int value) => Game.SetPref(key, value);

    public int GetPref(string key, int defaultValue = 0) => Game.GetPref(key, defaultValue);

    public string GetPref(string key, string defaultValue) => Game.GetPref(key, defaultValue);

    /// <summary>The managers the level flow needs, as the main scene holds them; the holder and its loader last.</summary>
    public BundleHolder StartManagers(Action<TestLogic>? switches = null)
    {
        var testLogic = new GameObject("TestLogic").AddComponent<TestLogic>();
        switches?.Invoke(testLogic);
        new GameObject("PrefsStore").AddComponent<PrefsStore>();
        new GameObject(nameof(Currency)).AddComponent<Currency>();
        new GameObject(nameof(PrizeController)).AddComponent<PrizeController>();
        new GameObject("GameState").AddComponent<GameState>();
        var holder = new GameObject("BundleHolder");
        var bundleHolder = holder.AddComponent<BundleHolder>();
        holder.AddComponent<BundleLoader>();
        return bundleHolder;
    }

    /// <summary>Starts the managers with <paramref name="levelCount"/> levels and opens the level selector as the lobby does.</summary>
    public void OpenLevelSelector(int levelCount)
    {
        StartManagers();
        BundleHolder.RaiseLevelCount(levelCount);
        LevelSelectorScreen.AddToLobby(PopupManager.For(Runtime));
        Runtime.RunFrame();
        GameEventMessage.Send(LevelSelector.LEVELS_EVENT);
        Runtime.RunFrames(5);
    }

    /// <summary>Runs frames until the condition holds, yielding the CPU briefly between frames for file and socket work.</summary>
    public void RunUntil(Func<bool> condition, string what) => Runtime.RunUntil(condition, what);

    public void Dispose()
    {
        Game.Dispose();
        _root.Dispose();
    }
}
