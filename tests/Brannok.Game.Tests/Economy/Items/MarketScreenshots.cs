using Brannok.Economy;
using Brannok.Economy.Catalogue;
using Brannok.Economy.Shop;
using Brannok.Engine;
using Brannok.Engine.Raylib;
using Brannok.Engine.UI;
using Brannok.Game.Flow;
using Brannok.Game.Tests.Support;

namespace Brannok.Game.Tests.Economy.Items;

/// <summary>
/// A developer's look at the market: with BRANNOK_MARKET_SHOTS set to a folder, and under xvfb-run, saves the
/// lobby, the market's two families and every section, the prize popup and a level, first in the default items
/// ("before-") and then in a set of bought ones ("after-"), in the language BRANNOK_SHOTS_LANGUAGE names (English
/// when unset). Skipped otherwise.
/// </summary>
public sealed class MarketScreenshots
{
    [TheoryWhenSet("BRANNOK_MARKET_SHOTS")]
    [InlineData("before", "")]
    [InlineData("after", "5,14,23,53,33,45,62,75,85")]
    public void Save_pictures_of_the_lobby_the_market_and_a_level(string name, string equipped)
    {
        var folder = Environment.GetEnvironmentVariable("BRANNOK_MARKET_SHOTS")!;
        Directory.CreateDirectory(folder);
        // The game's own build output: it ships the first levels.
        var game = AppContext.BaseDirectory.Replace(Path.Combine("tests", "Brannok.Game.Tests"), Path.Combine("src", "Game"), StringComparison.Ordinal);
        using var world = new GameWorld(frameStep: 1.0 / 60.0, executableDirectory: game,
            language: Environment.GetEnvironmentVariable("BRANNOK_SHOTS_LANGUAGE") is { Length: > 0 } language ? language : "en");
        world.Store.SetInt("live_lastOpenedLevel", 4);
        world.Store.SetInt("live_currentLevel", 4);
        world.Store.SetInt("live_softCurrencyCount", 640);
        if (equipped.Length > 0)
        {
            world.Store.SetString("live_boughtItems", "[1,11,21,51,31,41,61,71,81," + equipped + "]");
            world.Store.SetString("live_equipedItems", "[" + equipped + "]");
        }

        GameScenes.Launch(world.Runtime, new GameSetup());
        using var window = WindowHost.Open(world.Runtime, "Market", 540, 960);
        world.Runtime.RunFrames(240);
        using var scope = world.Runtime.MakeCurrent();
        window.SaveScreenshot(Path.Combine(folder, name + "-lobby.png"));

        var popups = PopupManager.For(world.Runtime);
        popups.Show(MarketView.PopupName);
        world.Runtime.RunFrames(60);
        window.SaveScreenshot(Path.Combine(folder, name + "-market-skins.png"));
        GameEventMessage.Send(MarketUi.RoomEvent);
        world.Runtime.RunFrames(30);
        window.SaveScreenshot(Path.Combine(folder, name + "-market-room.png"));
        var market = EngineObject.FindObjectOfType<MarketUi>()!;
        foreach (var group in ItemGroups.All)
        {
            market.OnSectionChanged(group);
            world.Runtime.RunFrames(2);
            window.SaveScreenshot(Path.Combine(folder, name + "-section-" + group + ".png"));
        }
        popups.HideAll(instant: true);
        world.Runtime.RunFrames(2);
        popups.Show(ReceivePrizePopup.PopupName);
        world.Runtime.RunFrames(40);
        window.SaveScreenshot(Path.Combine(folder, name + "-prize.png"));
        popups.HideAll(instant: true);
        world.Runtime.RunFrames(2);

        EngineObject.FindObjectOfType<LobbySceneController>()!.OnStartLevelClick();
        world.Runtime.RunFrames(300);
        window.SaveScreenshot(Path.Combine(folder, name + "-level.png"));
    }
}
