using Brannok.Engine;
using Brannok.Engine.Rendering;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Level;
using Brannok.PlayerData;
using Brannok.Services.Analytics;

namespace Brannok.Game.Tests.Support;

/// <summary>
/// The real "LevelCoreScene" over the managers, with story scenes built in C# ("LoadableLevel" + N holding a
/// "LevelPayload" and a "Character") loaded into it as the level starter would. Analytics events are recorded.
/// </summary>
public sealed class LevelRig : IDisposable
{
    public LevelRig(int currentLevel = 7, int lastOpenedLevel = 9, Action<LevelWorld>? prepare = null, Action<TestLogic>? switches = null)
    {
        World = new LevelWorld(stubLevelCore: false);
        World.SetPref(PrefsKeys.CurrentLevel, currentLevel);
        World.SetPref(PrefsKeys.LastOpenedLevel, lastOpenedLevel);
        prepare?.Invoke(World);
        Runtime.Scenes.Register(SceneNames.LevelCoreScene, LevelCoreScene.Build);
        var analytics = new GameObject(nameof(AnalyticCore)).AddComponent<AnalyticCore>();
        EngineObject.DontDestroyOnLoad(analytics);
        Events.RecordFrom(analytics);
        World.StartManagers(switches);
        Runtime.RunFrame();
        Runtime.Scenes.LoadScene(SceneNames.LevelCoreScene);
        Runtime.RunFrame();
    }

    public LevelWorld World { get; }

    public EngineRuntime Runtime => World.Runtime;

    public AnalyticsEvents Events { get; } = [];

    public LevelController Controller => Find<LevelController>();

    public LevelUi Ui => Find<LevelUi>();

    public LevelProgressUi Progress => Find<LevelProgressUi>(includeInactive: true);

    /// <summary>A picture for a stage's action (only its PNG header is ever read).</summary>
    public static ImageSource Picture(string name) => ImageSource.FromPng(
        [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 8, 8, 6, 0, 0, 0],
        name);

    public static LevelChooseVariants Stage(bool isLeftCorrect = true, bool withAd = false) => new()
    {
        correctVariant = Picture("correct"),
        wrongVariant = Picture("wrong"),
        adVariant = withAd ? Picture("ad") : null,
        isLeftCorrect = isLeftCorrect,
    };

    /// <summary>Loads "LoadableLevel" + level with these stages (none: no payload object at all).</summary>
    public Scene LoadLevel(int level, params LevelChooseVariants[]? stages)
    {
        var name = SceneNames.LoadableLevelPrefix + level;
        if (!Runtime.Scenes.CanLoad(name))
        {
            Runtime.Scenes.Register(name, _ =>
            {
                if (stages is { Length: > 0 })
                {
                    new GameObject(LevelController.PAYLOAD_OBJECT_NAME).AddComponent<LevelPayload>().ChooseVariants = [.. stages];
                }

                new GameObject("Character");
            });
        }

        var scene = Runtime.Scenes.LoadScene(name, LoadSceneMode.Additive);
        Runtime.RunFrame();
        return scene;
    }

    /// <summary>The level content's "ButtonsShow": the cards appear with the current stage's actions.</summary>
    public void ShowButtons()
    {
        GameEventMessage.Send("ButtonsShow");
        Runtime.RunFrames(2);
    }

    /// <summary>Taps a card as a player would, through the pointer.</summary>
    public void Tap(LevelChooseButtonUi card)
    {
        Assert.True(EventSystem.For(Runtime).InjectClick(card), $"{card.Name} is not on screen");
        Runtime.RunFrames(3);
    }

    public LevelChooseButtonUi Card(ChooseType type) => Ui.chooseButtons.Single(c => c.GameObject.ActiveSelf && c._chooseType == type);

    public T Find<T>(bool includeInactive = false) where T : class
    {
        using var scope = Runtime.MakeCurrent();
        return EngineObject.FindObjectOfType<T>(includeInactive) ?? throw new InvalidOperationException(typeof(T).Name + " not found");
    }

    public void Dispose() => World.Dispose();
}
