/*
 * Pins down the order and timing of start-up, from the start scene to the lobby or the first
 * level, together with the startup view, the Facebook SDK and the app start report. Launch
 * replaces the world, attaches listeners that add a name and a time to _events, and then launches
 * the game; tests advance frames and read the list through TimeOf and EventNames. Two tests build
 * the world themselves because the SDK must be prepared before the launch. Times are unscaled, so
 * they keep advancing when the time scale is 0.
 */
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.Game.Bus;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;
using Brannok.Services.Analytics;
using Brannok.Services.Facebook;

namespace Brannok.Game.Tests.Flow;

public sealed class StartChainTests : IDisposable
{
    /// <summary>
    /// Times are sums of frame steps in floating point, so they are compared within a microsecond
    /// rather than exactly.
    /// </summary>
    private const double Tolerance = 1e-6;

    private readonly List<(string Event, double Time)> _events = [];
    /// <summary>
    /// Holds a world from the start so that Dispose and Launch have one to dispose of, even in a
    /// test that replaces it.
    /// </summary>
    private GameWorld _world = new();

    public void Dispose() => _world.Dispose();

    private double Now => _world.Runtime.Time.UnscaledTimeAsDouble;

    private void Launch(double frameStep = 0.1, int? lastOpenedLevel = null)
    {
        // The previous world goes first, because the new one takes over both the field and the
        // role of current runtime.
        _world.Dispose();
        _world = new GameWorld(frameStep);
        // Without a level the key stays absent, which is what makes the player a new one.
        if (lastOpenedLevel is { } level)
        {
            _world.Store.SetInt("live_lastOpenedLevel", level);
        }

        // The listeners must be attached before GameScenes.Launch, or the earliest events, such as
        // the load of StartScene, would be missing from the list.
        _world.Runtime.Scenes.SceneLoaded += (scene, _) => _events.Add(("loaded " + scene.Name, Now));
        _world.Runtime.Scenes.SceneUnloaded += scene => _events.Add(("unloaded " + scene.Name, Now));
        FacebookSdk.For(_world.Runtime).InitializationCompleted += () => _events.Add(("sdk ready", Now));
        MainMessageBus.OnStartSceneEnd.Receive += () => _events.Add(("OnStartSceneEnd", Now));
        // Gives the level scene a minimal content of one object, so a test can load it by name.
        _world.Runtime.Scenes.Register("LoadableLevel1", _ => new GameObject("Story"));
        GameScenes.Launch(_world.Runtime, new GameSetup());
    }

    /// <summary>
    /// Single throws when the event is missing or was recorded twice, so each lookup also checks
    /// that it happened exactly once.
    /// </summary>
    private double TimeOf(string name) => _events.Single(e => e.Event == name).Time;

    private string[] EventNames => [.. _events.Select(e => e.Event)];

    [Theory]
    [InlineData(0.1)]
    [InlineData(0.05)]
    public void A_returning_player_reaches_the_lobby_on_the_exact_waits(double frameStep)
    {
        Launch(frameStep, lastOpenedLevel: 3);
        // Runs three virtual seconds: 30 frames of 0.1 or 60 of 0.05. Rounding keeps the cast from
        // dropping a frame when the quotient lands just below a whole number.
        _world.Runtime.RunFrames((int)Math.Round(3 / frameStep));

        // Each wait is real time; the scene load it starts then completes in the following frame.
        Assert.Equal(TimeOf("sdk ready") + 0.3 + frameStep, TimeOf("loaded MainScene"), Tolerance);
        // With a step of 0.1 and the SDK ready at time t, MainScene loads at t + 0.4,
        // OnStartSceneEnd fires at t + 0.9, and StartScene goes at t + 1.0 in the same frame as
        // LobbyScene arrives.
        Assert.Equal(TimeOf("loaded MainScene") + 0.5, TimeOf("OnStartSceneEnd"), Tolerance);
        Assert.Equal(TimeOf("OnStartSceneEnd") + frameStep, TimeOf("unloaded StartScene"), Tolerance);
        Assert.Equal(TimeOf("unloaded StartScene"), TimeOf("loaded LobbyScene"), Tolerance);
        Assert.Equal(["loaded StartScene", "sdk ready", "loaded MainScene", "OnStartSceneEnd", "unloaded StartScene", "loaded LobbyScene"], EventNames);
        Assert.Equal(["MainScene", "LobbyScene"], _world.LoadedSceneNames);
    }

    [Fact]
    public void A_new_player_goes_straight_into_the_level_and_the_lobby_never_loads()
    {
        Launch();
        _world.Runtime.RunFrames(40);

        Assert.DoesNotContain("loaded LobbyScene", EventNames);
        Assert.DoesNotContain("OnStartSceneEnd", EventNames);
        // Both scenes load at the same time, so no wait lies between them for a new player.
        // LevelCoreScene is then the one scene left, with MainScene gone as well.
        Assert.Equal(TimeOf("loaded MainScene"), TimeOf("loaded LevelCoreScene"), Tolerance);
        Assert.Equal(["LevelCoreScene"], _world.LoadedSceneNames);
        Assert.Equal(1, GameState.Instance.CurrentLevel);
    }

    [Fact]
    public void The_startup_view_stays_for_a_new_player_until_the_first_level_scene_has_loaded()
    {
        Launch();
        _world.Runtime.RunFrames(40);
        // Four virtual seconds have passed and the view is still up, since no level scene has
        // loaded yet.
        var view = Views.Find(StartupView.ViewName);
        Assert.NotNull(view);
        Assert.Equal(ViewState.Visible, view.State);

        _world.Runtime.Scenes.LoadScene("LoadableLevel1", LoadSceneMode.Additive);
        // No frame runs between the load and this check, so hiding has to begin during the
        // LoadScene call itself. The ten frames that follow give it one second to finish and
        // destroy the view.
        Assert.Equal(ViewState.Hiding, view.State);
        _world.Runtime.RunFrames(10);
        Assert.True(view.IsDestroyed);
        Assert.Null(GameObject.Find("StartupCanvas"));
    }

    [Fact]
    public void The_startup_view_hides_for_a_returning_player_when_the_lobby_has_loaded()
    {
        Launch(lastOpenedLevel: 2);
        // The view exists as soon as Launch returns. The reference is kept because its state is
        // read later, after it has been destroyed.
        var view = Views.Find(StartupView.ViewName)!;
        // Starts as null so that a lobby that fails to load also fails the final comparison with
        // Hiding.
        ViewState? stateAtLobby = null;
        _world.Runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == SceneNames.MainScene)
            {
                Assert.Equal(ViewState.Visible, view.State);
            }

            if (scene.Name == SceneNames.LobbyScene)
            {
                stateAtLobby = view.State;
            }
        };

        _world.Runtime.RunFrames(30);
        Assert.Equal(ViewState.Hiding, stateAtLobby);
        Assert.True(view.IsDestroyed);
    }

    [Fact]
    public void With_the_sdk_already_initialised_the_app_is_activated_and_the_main_scene_follows_without_waiting_for_it()
    {
        _world.Dispose();
        _world = new GameWorld();
        var sdk = FacebookSdk.For(_world.Runtime);
        // Initialisation completes in the next frame, before the game launches, so start-up meets
        // an SDK that is already initialised.
        sdk.Init(() => { }, _ => { });
        _world.Runtime.RunFrame();
        Assert.True(sdk.IsInitialized);

        _world.Runtime.Scenes.SceneLoaded += (scene, _) => _events.Add(("loaded " + scene.Name, Now));
        var launchedAt = Now;
        GameScenes.Launch(_world.Runtime, new GameSetup());
        _world.Runtime.RunFrames(10);

        Assert.Equal(1, sdk.AppActivations);
        // The same 0.3 wait plus one frame of 0.1 applies, but counted from the launch, as there
        // is no initialisation left to wait for.
        Assert.Equal(launchedAt + 0.3 + 0.1, TimeOf("loaded MainScene"), Tolerance);
    }

    [Fact]
    public void A_failed_sdk_start_is_logged_and_start_up_goes_on()
    {
        _world.Dispose();
        _world = new GameWorld();
        _world.Store.SetInt("live_lastOpenedLevel", 4);
        // Must be set before the launch, which is what starts the initialisation. The failure is
        // logged as an error, the lobby is still reached and the app is not activated.
        FacebookSdk.For(_world.Runtime).FailInitialization = true;
        GameScenes.Launch(_world.Runtime, new GameSetup());
        _world.Runtime.RunFrames(30);

        Assert.Contains("Failed to Initialize the Facebook SDK", _world.Errors);
        Assert.Contains(SceneNames.LobbyScene, _world.LoadedSceneNames);
        Assert.Equal(0, FacebookSdk.For(_world.Runtime).AppActivations);
    }

    [Fact]
    public void Time_stands_still_while_the_sdk_hides_the_game()
    {
        Launch(lastOpenedLevel: 2);
        _world.Runtime.RunFrames(2);
        var sdk = FacebookSdk.For(_world.Runtime);
        Assert.Equal(1, sdk.AppActivations);

        sdk.HideGame();
        Assert.Equal(0f, _world.Runtime.Time.TimeScale);
        var frozen = _world.Runtime.Time.ScaledTime;
        // Scaled time stays put for these 30 frames while the lobby still loads, which shows that
        // the start-up waits run on unscaled time.
        _world.Runtime.RunFrames(30);
        Assert.Equal(frozen, _world.Runtime.Time.ScaledTime);
        Assert.Contains(SceneNames.LobbyScene, _world.LoadedSceneNames);

        sdk.ShowGame();
        Assert.Equal(1f, _world.Runtime.Time.TimeScale);
        _world.Runtime.RunFrame();
        Assert.True(_world.Runtime.Time.ScaledTime > frozen);
    }

    [Fact]
    public void The_launch_writes_appStarted_0_and_the_lobby_start_reports_app_start_once_and_sets_it_to_1()
    {
        Launch(lastOpenedLevel: 2);
        // Read before any frame has run, so the 0 is written by the launch itself. The default of
        // -1 tells a missing key from a stored 0.
        Assert.Equal(0, _world.Store.GetInt("live_appStarted", -1));
        var events = new List<string>();
        AnalyticCore.Instance!.EventLogged += (name, _) => events.Add(name);

        _world.Runtime.RunFrames(30);
        Assert.Equal(1, _world.Store.GetInt("live_appStarted", -1));
        // A second lobby load finds the flag already at 1 and must add no event, so the list still
        // holds one entry.
        _world.Runtime.Scenes.LoadScene(SceneNames.LobbyScene, LoadSceneMode.Additive);
        _world.Runtime.RunFrames(2);
        Assert.Equal(["App started"], events);
    }
}
