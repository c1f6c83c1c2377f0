using Brannok.Economy;
using Brannok.Economy.UI;
using Brannok.Engine;
using Brannok.Engine.UI;
using Brannok.PlayerData;
using Brannok.Game.Content;
using Brannok.Game.Presentation;
using Brannok.Services.Ads;
using Brannok.Services.Facebook;
using Brannok.Services.Notifications;
using Brannok.Services.Sound;

namespace Brannok.Game.Flow;

/// <summary>The main scene: its controller with the lobby and level loaders, the long-lived game state, coins, market, owned items, prize streak and adverts.</summary>
public static class MainSceneBuilder
{
    public static void Build()
    {
        // Before the game state: for a new player its start loads the level core scene at once, and what
        // has not started by then (and so not yet marked itself to survive) would go with the main scene.
        new GameObject(nameof(Currency)).AddComponent<Currency>();
        new GameObject(nameof(Market)).AddComponent<Market>();
        new GameObject(nameof(VisualItems)).AddComponent<VisualItems>();
        new GameObject(nameof(PrizeController)).AddComponent<PrizeController>();
        AdController.CreateAdsObject();
        CoinCounter.Create();
        new GameObject(nameof(SoundDirector)).AddComponent<SoundDirector>();
        new GameObject(nameof(WinCelebration)).AddComponent<WinCelebration>();
        var notifications = new GameObject(nameof(NotificationsManager));
        notifications.AddComponent<NotificationsManager>().manager = notifications.AddComponent<LocalNotificationService>();
        var push = new GameObject(nameof(PushManager));
        push.AddComponent<PushManager>().service = push.AddComponent<PushService>();
        new GameObject(nameof(GameState)).AddComponent<GameState>();
        new GameObject(nameof(PlayerDataMerging)).AddComponent<PlayerDataMerging>();
        new GameObject(nameof(UserDataConflictResolver)).AddComponent<UserDataConflictResolver>();
        new GameObject(nameof(Network)).AddComponent<Network>();
        new GameObject(nameof(FBController)).AddComponent<FBController>();

        // After the game state, whose OnLevelSelected handler must run first; it marks itself to survive when it wakes.
        // The loader after the holder, whose start gives it the content server's URL.
        var bundles = new GameObject(nameof(BundleHolder));
        bundles.AddComponent<BundleHolder>();
        bundles.AddComponent<BundleLoader>();

        var controllerObject = new GameObject(nameof(MainSceneController));
        var controller = controllerObject.AddComponent<MainSceneController>();
        controller.lobbySceneLoader = AddLoader(controllerObject, SceneNames.LobbyScene);
        controller.levelCoreSceneLoader = AddLoader(controllerObject, SceneNames.LevelCoreScene);
    }

    // Additive, so the main scene (and its controller's actions) stay while the lobby comes and goes.
    private static SceneLoader AddLoader(GameObject host, string sceneName)
    {
        var loader = host.AddComponent<SceneLoader>();
        loader.SceneName = sceneName;
        loader.Mode = LoadSceneMode.Additive;
        return loader;
    }
}
